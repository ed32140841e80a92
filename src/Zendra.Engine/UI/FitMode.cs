namespace Zendra.Engine.UI;

public enum FitMode
{
    /// <summary>The size is left as it is.</summary>
    Unconstrained,

    /// <summary>The size becomes what the content needs.</summary>
    PreferredSize,
}
