using Zendra.Engine.Platform;
using Zendra.Engine.Scene;
using Zendra.Host.Core;

namespace Zendra.Host.Web;

/// <summary>
/// Probes a list of addresses several times each, all at once; when every probe has replied, or
/// the wait is over, reports the index and average of the fastest address and removes itself.
/// </summary>
public class TesmoPingSearch : Behaviour
{
    /// <summary>A script callback taking an address index and a round trip in milliseconds.</summary>
    public delegate void PingResult(int index, int ms);

    public PingResult? pingResult;

    /// <summary>The probes, one list per address, in address order.</summary>
    public List<List<IPingProbe>> allPingList = [];

    public float speedTime;

    public float waitTime;

    private bool _reported;

    public void StartPing(string[] address, int pingTimes, int waitTime)
    {
        ArgumentNullException.ThrowIfNull(address);
        var pinger = TesmoPing.Pinger;
        foreach (var one in address)
        {
            var probes = new List<IPingProbe>(Math.Max(0, pingTimes));
            for (var i = 0; i < pingTimes; i++)
            {
                probes.Add(pinger.Start(one));
            }

            allPingList.Add(probes);
        }

        this.waitTime = waitTime;
    }

    protected override void Update()
    {
        if (_reported)
        {
            return;
        }

        var allDone = allPingList.All(probes => probes.All(p => p.HasReply));
        speedTime += (float)World.Time.DeltaTime;
        if (!allDone && speedTime <= waitTime)
        {
            return;
        }

        var index = 0;
        var best = -1;
        for (var i = 0; i < allPingList.Count; i++)
        {
            var sum = 0L;
            var count = 0;
            foreach (var probe in allPingList[i])
            {
                if (probe.HasReply)
                {
                    sum += probe.Time;
                    count++;
                }

                probe.Dispose();
            }

            if (count > 0 && (best < 0 || sum / count < best))
            {
                best = (int)(sum / count);
                index = i;
            }
        }

        _reported = true;
        try
        {
            pingResult?.Invoke(index, best);
        }
        finally
        {
            World.Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var probe in allPingList.SelectMany(p => p))
        {
            probe.Dispose();
        }

        var lua = LuaHelper.GetLuaManager()?.lua;
        if (lua is not null && !lua.IsDisposed)
        {
            lua.ReleaseDelegate(pingResult);
        }

        pingResult = null;
    }
}
