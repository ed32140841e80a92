using System.Runtime.CompilerServices;

namespace Zendra.Engine.Loop;

/// <summary>A behaviour's positions in the per-frame lists, stored inside the behaviour itself.</summary>
[InlineArray(Count)]
internal struct ListSlots
{
    public const int Count = 5;

    private int _element;
}
