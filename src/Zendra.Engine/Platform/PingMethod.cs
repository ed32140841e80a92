namespace Zendra.Engine.Platform;

/// <summary>How a <see cref="PingProbe"/> measures the round trip.</summary>
public enum PingMethod
{
    /// <summary>ICMP echo, or the TCP fallback where the system refuses ICMP to this process.</summary>
    Auto,

    /// <summary>ICMP echo only.</summary>
    Icmp,

    /// <summary>The time a TCP connection attempt takes to be answered (accepted or refused).</summary>
    TcpConnect,
}
