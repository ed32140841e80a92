namespace Zendra.Engine.Platform;

/// <summary>The operating system family the application reports.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    Ios,
}
