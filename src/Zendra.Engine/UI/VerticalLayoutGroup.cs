using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>Children one under another, top to bottom.</summary>
[ComponentType("VerticalLayoutGroup")]
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsHorizontal => false;
}
