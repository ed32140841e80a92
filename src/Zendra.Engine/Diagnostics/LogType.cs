namespace Zendra.Engine.Diagnostics;

/// <summary>Severity of a line on the engine's log stream.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
