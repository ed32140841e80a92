namespace Zendra.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rect's width.</summary>
    Wrap,

    /// <summary>Lines run past the rect.</summary>
    Overflow,
}
