namespace Zendra.Engine.Diagnostics;

/// <summary>One line of the log stream: its text, the stack where it was written, and its level.</summary>
/// <remarks>
/// For a script error <see cref="StackTrace"/> is the script's traceback and <see cref="Detail"/>
/// the host's frames, which only the log file keeps.
/// </remarks>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type)
{
    /// <summary>Host frames of a script error, for the log file only; empty otherwise.</summary>
    public string Detail { get; init; } = "";

    /// <summary>Who the line is for on the console.</summary>
    public LogChannel Channel { get; init; }

    /// <summary>Whether the stack is a script traceback rather than host frames.</summary>
    public bool IsScriptError { get; init; }

    /// <summary>Error, exception or assertion: the levels shown on screen and always on the console.</summary>
    public bool IsError => Type is LogType.Error or LogType.Exception or LogType.Assert;
}
