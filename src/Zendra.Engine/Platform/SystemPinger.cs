namespace Zendra.Engine.Platform;

/// <summary>The system's echo: <see cref="PingProbe"/> (ICMP where allowed, TCP-connect otherwise).</summary>
public sealed class SystemPinger(TimeSpan? timeout = null, PingMethod method = PingMethod.Auto) : IPinger
{
    public IPingProbe Start(string address) => PingProbe.Start(address, timeout, method);
}
