using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Core;

/// <summary>
/// Calls registered host objects at a regular interval on the frame loop's (scaled) time. Each
/// <see cref="StartTimer"/> adds a schedule that ticks at once and then every interval; the
/// schedules keep exact multiples of their interval, so frame lengths do not make them drift.
/// </summary>
public class TimerManager : Manager
{
    /// <summary>The registrations, in the order they were added.</summary>
    public readonly List<TimerInfo> objects = [];

    /// <summary>Seconds between ticks (of the last started schedule).</summary>
    public float interval;

    private readonly List<Schedule> _schedules = [];

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>How many tick schedules are running.</summary>
    public int ScheduleCount => _schedules.Count;

    /// <summary>Ticks at once, then every <paramref name="value"/> seconds; a second call adds a second schedule.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        _schedules.Add(new Schedule(World.Time.Time + value, value));
        Tick();
    }

    public void StopTimer() => _schedules.Clear();

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info is not null)
        {
            info.delete = true;
        }
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info is not null)
        {
            info.stop = true;
        }
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info) && info is not null)
        {
            info.stop = false;
        }
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    protected override void Update()
    {
        var now = World.Time.Time;

        // A schedule may be stopped or added by a target during a tick: walk a fixed count.
        for (var i = 0; i < _schedules.Count; i++)
        {
            var schedule = _schedules[i];

            // Without a positive interval a schedule ticks once per frame.
            var step = schedule.Interval > 0 ? schedule.Interval : 0;
            while (i < _schedules.Count && ReferenceEquals(_schedules[i], schedule) && now >= schedule.Due)
            {
                schedule.Due = step > 0 ? schedule.Due + step : now + double.Epsilon;
                Tick();
                if (step <= 0)
                {
                    break;
                }
            }
        }
    }

    /// <summary>One tick: every listed, unpaused, unremoved target is called; then removed entries go.</summary>
    internal void Tick()
    {
        if (objects.Count == 0)
        {
            return;
        }

        // Targets may add registrations while we walk: those wait for the next tick.
        var count = objects.Count;
        for (var i = 0; i < count && i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop)
            {
                continue;
            }

            try
            {
                ((ITimerBehaviour)info.target!).TimerUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            info.tick++;
        }

        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }

    private sealed class Schedule(double due, float interval)
    {
        public double Due { get; set; } = due;

        public float Interval { get; } = interval;
    }
}
