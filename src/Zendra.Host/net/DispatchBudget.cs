using System.Diagnostics;

namespace Zendra.Host.Net;

/// <summary>How much one frame may hand to the scripts: a number of events and a time, whichever ends first; the first event always goes.</summary>
internal struct DispatchBudget(int count, double milliseconds)
{
    // The end as a clock reading, so each event costs one reading and one comparison.
    private readonly long _deadline = Deadline(milliseconds);
    private readonly int _count = count;
    private int _taken;

    /// <summary>How many more events the count allows (the first always goes); the time may end it sooner.</summary>
    public readonly int Left => Math.Max(_count, 1) - _taken;

    /// <summary>Whether one more event may be handed on; counts it when so.</summary>
    public bool Next()
    {
        // No time limit: no clock reading per event either.
        if (_taken > 0 && (_taken >= _count || (_deadline != long.MaxValue && Stopwatch.GetTimestamp() >= _deadline)))
        {
            return false;
        }

        _taken++;
        return true;
    }

    private static long Deadline(double milliseconds)
    {
        var ticks = milliseconds * Stopwatch.Frequency / 1000;
        var now = Stopwatch.GetTimestamp();
        return double.IsNaN(ticks) || ticks >= long.MaxValue - now ? long.MaxValue : now + (long)Math.Max(ticks, 0);
    }
}
