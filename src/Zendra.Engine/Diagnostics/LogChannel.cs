namespace Zendra.Engine.Diagnostics;

/// <summary>Which console a log line belongs on; every line goes to the log file whatever its channel.</summary>
public enum LogChannel
{
    /// <summary>The host's own information: on the console only with --verbose; warnings and errors always.</summary>
    Host,

    /// <summary>A step of the run the user follows (servers started, the game's data folder, the end).</summary>
    Phase,

    /// <summary>What the game's scripts log themselves.</summary>
    Script,

    /// <summary>Details of any level (file lists, bundle loads): on the console only with --verbose.</summary>
    Detail,
}
