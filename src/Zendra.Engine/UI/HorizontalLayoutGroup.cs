using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>Children side by side, left to right.</summary>
[ComponentType("HorizontalLayoutGroup")]
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsHorizontal => true;
}
