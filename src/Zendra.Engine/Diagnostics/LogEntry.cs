namespace Zendra.Engine.Diagnostics;

/// <summary>One line of the log stream: its text, the stack where it was written, and its level.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type);
