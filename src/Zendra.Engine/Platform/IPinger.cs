namespace Zendra.Engine.Platform;

/// <summary>Starts echo probes: the system's (<see cref="SystemPinger"/>) or a stand-in with scripted replies (tests).</summary>
public interface IPinger
{
    IPingProbe Start(string address);
}
