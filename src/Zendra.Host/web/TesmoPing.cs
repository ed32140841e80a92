using Zendra.Engine.Platform;
using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Web;

/// <summary>
/// Probes one address over and over, pausing <see cref="waitTime"/> between probes, and after each
/// probe tells the script the average of the last <see cref="pingTimesCount"/> results (a time-out
/// counts as 999 ms; a 0 ms reply is not recorded).
/// </summary>
public class TesmoPing : Behaviour
{
    /// <summary>How long a probe may take before it counts as timed out, in seconds.</summary>
    public const float ProbeTimeout = 5.0f;

    /// <summary>What a timed-out probe counts as in the history, in milliseconds.</summary>
    public const int TimeoutValue = 999;

    public string? address;

    public string ms = "";

    public LuaFunction? pingResult;

    public IPingProbe? ping;

    public float speedTime;

    public float waitTime_now = 2;

    public float waitTime = 2;

    public List<int> pingTimes = [];

    public int pingTimesCount = 5;

    public void StartPing(string address) => this.address = address;

    protected override void Update()
    {
        if (address is null)
        {
            return;
        }

        var dt = (float)World.Time.DeltaTime;
        if (ping is null)
        {
            waitTime_now += dt;
            if (waitTime_now < waitTime)
            {
                return;
            }

            ping = Pinger.Start(address);
            speedTime = 0;
            waitTime_now = 0;
        }

        speedTime += dt;
        if (!ping.HasReply && speedTime < ProbeTimeout)
        {
            return;
        }

        if (!ping.HasReply)
        {
            ms = "-1";
            Record(TimeoutValue);
        }
        else
        {
            var value = ping.Time;
            ms = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (value != 0)
            {
                Record(value);
            }
        }

        ping.Dispose();
        ping = null;
        if (pingResult is null)
        {
            return;
        }

        var sum = pingTimes.Sum(t => (long)t);
        ms = sum != 0 ? (sum / pingTimes.Count).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-1";
        pingResult.Call(ms);
    }

    protected override void OnDestroy()
    {
        ping?.Dispose();
        ping = null;
        pingResult?.Dispose();
        pingResult = null;
    }

    /// <summary>The host's probe maker: the system's echo unless the host was given another.</summary>
    internal static IPinger Pinger => HostRuntime.Current?.Pinger ?? new SystemPinger();

    private void Record(int value)
    {
        while (pingTimes.Count > 0 && pingTimes.Count >= pingTimesCount)
        {
            pingTimes.RemoveAt(0);
        }

        pingTimes.Add(value);
    }
}
