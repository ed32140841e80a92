namespace Zendra.Engine.Platform;

/// <summary>One echo in flight, polled from the frame loop: done, with or without a reply, and the reply time.</summary>
public interface IPingProbe : IDisposable
{
    /// <summary>True once the probe has finished, with a reply or without one.</summary>
    bool IsDone { get; }

    /// <summary>True once a reply has arrived.</summary>
    bool HasReply { get; }

    /// <summary>The round trip in whole milliseconds; -1 until a reply arrives and when none does.</summary>
    int Time { get; }
}
