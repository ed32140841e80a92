using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Lua;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// Three numbers from start values to end values over <see cref="time"/> seconds of real time,
/// reported every frame to a script function and to change handlers. The clock is the
/// platform's real-time clock, so a tween frozen with <see cref="isOver"/> and resumed continues
/// from the real elapsed time.
/// </summary>
[ComponentType("TweenValue")]
public partial class TweenValue : Behaviour
{
    public delegate void ValueChange(float value1Now, float value2Now, float value3Now, float valueStep1, float valueStep2, float valueStep3);

    public LuaFunction? callBack;
    public float value1, value2, value3;
    public float endValue1, endValue2, endValue3;
    public float lastValue1, lastValue2, lastValue3;
    public float time;

    /// <summary>Real-time clock reading (seconds) of the first step; null until then.</summary>
    public double? startTime;

    public bool isOver;
    public float a;
    public float v1, v2, v3;

    /// <summary>Called with the six numbers on every step before the end; handlers are added and removed one at a time.</summary>
    public ScriptHandlers<ValueChange> onChange { get; } = new();

    public void StartTween(float value1, float value2, float value3, float endValue1, float endValue2, float endValue3, float time, LuaFunction? fuc)
    {
        this.value1 = value1;
        this.value2 = value2;
        this.value3 = value3;
        this.endValue1 = endValue1;
        this.endValue2 = endValue2;
        this.endValue3 = endValue3;
        this.time = time;
        lastValue1 = value1;
        lastValue2 = value2;
        lastValue3 = value3;
        callBack = fuc;
        isOver = false;
    }

    public void setA(float a)
    {
        this.a = a;
        var t = time;
        var g = t * (t * a) * 0.5f;
        v1 = (endValue1 - value1 - g) / t;
        v2 = (endValue2 - value2 - g) / t;
        v3 = (endValue3 - value3 - g) / t;
    }

    /// <summary>Releases the script function and the scripts behind the change handlers.</summary>
    public void onDestory()
    {
        callBack?.Dispose();
        callBack = null;
        onChange.Clear();
    }

    protected override void Update()
    {
        if (isOver)
        {
            return;
        }

        var now = World.Clock.RealTime;
        startTime ??= now;
        var s = (float)(((now - startTime.Value) * 1000.0) * 0.001);

        if (s >= time)
        {
            if (callBack is { IsDisposed: false } end)
            {
                end.Call(endValue1, endValue2, endValue3, endValue1 - lastValue1, endValue2 - lastValue2, endValue3 - lastValue3);
            }

            isOver = true;
            return;
        }

        var t = s / time;
        float now1, now2, now3;
        if (a == 0)
        {
            now1 = t * (endValue1 - value1);
            now2 = t * (endValue2 - value2);
            now3 = t * (endValue3 - value3);
        }
        else
        {
            now1 = (t * (a * t) * 0.5f) + (t * v1) - value1;
            now2 = (t * (a * t) * 0.5f) + (t * v2) - value2;
            now3 = (t * (a * t) * 0.5f) + (t * v3) - value3;
        }

        var step1 = now1 - lastValue1;
        var step2 = now2 - lastValue2;
        var step3 = now3 - lastValue3;
        lastValue1 = now1;
        lastValue2 = now2;
        lastValue3 = now3;
        if (callBack is { IsDisposed: false } step)
        {
            step.Call(now1, now2, now3, step1, step2, step3);
        }

        foreach (var handler in onChange.Handlers)
        {
            handler(now1, now2, now3, step1, step2, step3);
        }
    }
}
