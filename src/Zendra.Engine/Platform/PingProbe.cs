using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zendra.Engine.Platform;

/// <summary>
/// One ICMP echo to an address, measured on the thread pool and polled from the frame
/// loop. Where the system refuses ICMP to an unprivileged process (no raw socket, no
/// ping helper), the round trip of a TCP connection attempt is measured instead: a
/// refused connection answers as fast as an echo would.
/// </summary>
public sealed class PingProbe : IPingProbe
{
    /// <summary>The port tried by the TCP fallback; any answer, even a refusal, is a reply.</summary>
    public const int FallbackPort = 7;

    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private const int Pending = int.MinValue;

    private int _result = Pending;
    private int _disposed;

    private PingProbe(string address, TimeSpan timeout, PingMethod method)
    {
        Address = address;
        Timeout = timeout;
        Method = method;
    }

    public string Address { get; }

    public TimeSpan Timeout { get; }

    public PingMethod Method { get; }

    /// <summary>True once the probe has finished: with a reply, or with none (time-out, unreachable).</summary>
    public bool IsDone => Volatile.Read(ref _result) != Pending;

    /// <summary>True once a reply has arrived; <see cref="Time"/> is then its round trip.</summary>
    public bool HasReply => IsDone && Time >= 0;

    /// <summary>The round trip in whole milliseconds; -1 until a reply arrives and when none does.</summary>
    public int Time => Volatile.Read(ref _result) is var r && r != Pending ? r : -1;

    /// <summary>Finishes with the probe; for code that awaits instead of polling.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Starts an echo to a host name or IP address.</summary>
    public static PingProbe Start(string address, TimeSpan? timeout = null, PingMethod method = PingMethod.Auto)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        var probe = new PingProbe(address.Trim(), timeout ?? TimeSpan.FromSeconds(5), method);
        var token = probe._cancel.Token;
        _ = Task.Run(() => probe.RunAsync(token));
        return probe;
    }

    /// <summary>Stops waiting for the reply; an unfinished probe ends without one.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _cancel.Cancel();
        Finish(-1);
        _cancel.Dispose();
    }

    private async Task RunAsync(CancellationToken token)
    {
        var time = -1;
        try
        {
            IPAddress? target;
            using (var resolving = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                // A name server that does not answer must not keep the probe open past its time-out.
                resolving.CancelAfter(Timeout);
                target = await ResolveAsync(Address, resolving.Token).ConfigureAwait(false);
            }

            if (target is not null)
            {
                time = await EchoAsync(target, token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // Whatever went wrong, the probe must end so the frame loop stops waiting for it.
            time = -1;
        }

        Finish(time);
    }

    private async Task<int> EchoAsync(IPAddress target, CancellationToken token)
    {
        var timeoutMs = (int)Math.Clamp(Timeout.TotalMilliseconds, 1, int.MaxValue);
        if (Method == PingMethod.TcpConnect)
        {
            return await ConnectRoundTripAsync(target, timeoutMs, token).ConfigureAwait(false);
        }

        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(target, TimeSpan.FromMilliseconds(timeoutMs), new byte[32], null, token).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : -1;
        }
        catch (Exception e) when (Method == PingMethod.Auto && e is PingException or PlatformNotSupportedException or SocketException or UnauthorizedAccessException)
        {
            // No raw socket and no ping helper for this process: measure a TCP round trip instead.
            return await ConnectRoundTripAsync(target, timeoutMs, token).ConfigureAwait(false);
        }
    }

    private static async Task<int> ConnectRoundTripAsync(IPAddress target, int timeoutMs, CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(timeoutMs);
        using var socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        var clock = Stopwatch.StartNew();
        try
        {
            await socket.ConnectAsync(new IPEndPoint(target, FallbackPort), limit.Token).ConfigureAwait(false);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            // A refusal came back from the host: that is the reply we wanted.
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return -1;
        }

        return (int)clock.ElapsedMilliseconds;
    }

    private static async Task<IPAddress?> ResolveAsync(string address, CancellationToken token)
    {
        if (IPAddress.TryParse(address, out var ip))
        {
            return ip;
        }

        var found = await Dns.GetHostAddressesAsync(address, token).ConfigureAwait(false);
        return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
    }

    private void Finish(int time)
    {
        // One field holds both "done" and the time, so a poller never sees one without the other.
        if (Interlocked.CompareExchange(ref _result, Math.Max(time, -1), Pending) == Pending)
        {
            _completion.TrySetResult();
        }
    }
}
