namespace Zendra.Engine.UI;

/// <summary>Which characters an input field takes and how it shows them.</summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,

    /// <summary>Any text, shown as asterisks.</summary>
    Password,
}
