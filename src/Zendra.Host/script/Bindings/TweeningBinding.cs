/*
 * Lets scripts create and steer tweens on the running world's tween engine. The global Tweens
 * makes them, the Define methods add settings and callbacks, and the enumerations are published as
 * numbers that the lambdas cast back. A Lua function handed over is registered with its tween
 * through Owned, then wrapped in a delegate that checks on each call whether the function has been
 * released. This link between function and tween is what the callback, getter and setter wrappers
 * rely on.
 */
using System.Numerics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.Tweening;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The engine's tweening for scripts: the global Tweens (making tweens on the running world),
/// Tween, Tweener (one value: From) and Sequence (settings, callbacks, control), and the Ease,
/// LoopType and PathType values.
/// </summary>
[LuaClass(typeof(Tween), "Tween", "Kill", "Complete", "Pause", "Play", "Restart", "isActive=IsActive", "isComplete=IsComplete", "isPlaying=IsPlaying",
    "elapsed=Elapsed", "duration=Duration readonly", "completedLoops=CompletedLoops", Order = 48)]
[LuaClass(typeof(Tweener), "Tweener", "From=SetFrom", "isFrom=IsFrom", Order = 48)]
[LuaClass(typeof(Sequence), "Sequence", "Append", "Join", "Insert", "AppendInterval", Order = 48)]
internal static partial class TweeningBinding
{
    /// <summary>The enumerations scripts pass as numbers.</summary>
    [LuaRegistrationStep(47)]
    public static void RegisterEnums(LuaRegistration r)
    {
        // Null in place of a module makes each of these tables a global.
        r.StaticClass(null, "Ease", c => Values<Ease>(c));
        r.StaticClass(null, "LoopType", c => Values<LoopType>(c));
        r.StaticClass(null, "PathType", c => Values<PathType>(c));
    }

    /// <summary>The running world's tween engine.</summary>
    [LuaRegistrationStep(49)]
    public static void RegisterTweens(LuaRegistration r) => r.StaticClass(null, "Tweens", c => c
        .Static("Move", (Transform t, Vector3 to, float d) => (Tween)Engine().Move(t, to, d))
        .Static("LocalMove", (Transform t, Vector3 to, float d) => (Tween)Engine().LocalMove(t, to, d))
        .Static("Scale", (Transform t, Vector3 to, float d) => (Tween)Engine().Scale(t, to, d))
        .Static("Rotate", (Transform t, Vector3 euler, float d) => (Tween)Engine().Rotate(t, euler, d))
        .Static("Color", (Graphic g, Color to, float d) => (Tween)Engine().Color(g, to, d))
        .Static("Color", (SpriteRenderer r, Color to, float d) => (Tween)Engine().Color(r, to, d))
        .Static("Float", (float from, float to, float d, LuaFunction f) => Owned(Engine().Float(from, to, d, Setter(f)), f))
        .Static("To", (LuaFunction getter, LuaFunction setter, float to, float d) => Owned(Engine().Float(Getter(getter), Setter(setter), to, d), getter, setter))
        .Static("Path", (Transform t, Vector3[] points, float d) => (Tween)Engine().Path(t, Points(points), d))
        .Static("Path", (Transform t, Vector3[] points, float d, int pathType) => (Tween)Engine().Path(t, Points(points), d, (PathType)pathType))
        .Static("Sequence", () => Engine().Sequence())
        .Static("Kill", (object target) => Engine().Kill(target))
        .Static("KillAll", () => Engine().KillAll())
        .StaticProperty("count", () => Engine().Count));

    // Enumerations travel as numbers; callbacks are script functions, skipped once released.
    static partial void Define(LuaClassBuilder<Tween> c) => c
        .Instance("SetEase", (Tween t, int ease) => t.SetEase((Ease)ease))
        .Instance("SetLoops", (Tween t, int loops) => t.SetLoops(loops))
        .Instance("SetLoops", (Tween t, int loops, int loopType) => t.SetLoops(loops, (LoopType)loopType))
        .Instance("SetDelay", (Tween t, float seconds) => t.SetDelay(seconds))
        .Instance("SetUpdate", (Tween t, bool ignoreTimeScale) => t.SetUpdate(ignoreTimeScale))
        .Instance("SetAutoKill", (Tween t, bool autoKill) => t.SetAutoKill(autoKill))
        .Instance("OnComplete", (Tween t, LuaFunction? f) => t.OnComplete(Action(t, f)))
        .Instance("OnUpdate", (Tween t, LuaFunction? f) => t.OnUpdate(Action(t, f)))
        .Instance("OnStepComplete", (Tween t, LuaFunction? f) => t.OnStepComplete(Action(t, f)))
        .Instance("OnKill", (Tween t, LuaFunction? f) => t.OnKill(Action(t, f)))
        .Instance("Goto", (Tween t, float seconds) => t.GotoTime(seconds));

    /// <summary>
    /// Callbacks are owned by the sequence itself, so they stay usable until the whole sequence is
    /// killed, not just until their step has run.
    /// </summary>
    static partial void Define(LuaClassBuilder<Sequence> c) => c
        .Instance("AppendCallback", (Sequence s, LuaFunction f) => s.AppendCallback(Action(s, f)!))
        .Instance("InsertCallback", (Sequence s, float at, LuaFunction f) => s.InsertCallback(at, Action(s, f)!));

    // A script's nil is no list of points.
    private static Vector3[] Points(Vector3[]? points) => points ?? throw new ArgumentNullException(nameof(points));

    /// <summary>
    /// Looked up on each call, so a tween is made on the world running then.
    /// </summary>
    private static TweenEngine Engine() => HostRuntime.RequireWorld().Tweens;

    // Script callbacks, getters and setters go with their tween: released once it is killed.
    private static Tween Owned(Tween t, params LuaFunction?[] functions)
    {
        foreach (var f in functions)
        {
            // Null entries are skipped, and each function is tied to the tween through its own Lua
            // state.
            f?.State.Own(t, f);
        }

        return t;
    }

    private static Action? Action(Tween t, LuaFunction? f)
    {
        // Nil becomes a null delegate, not a wrapper that does nothing, so the tween's method
        // receives null and no ownership is recorded.
        if (f is null)
        {
            return null;
        }

        Owned(t, f);
        return () =>
        {
            // Tested when the callback fires, since the function may have been released after this
            // delegate was made.
            if (!f.IsDisposed)
            {
                f.Call();
            }
        };
    }

    // A released getter reads 0: the tween is over by then.
    private static Func<float> Getter(LuaFunction f)
    {
        // Checked while the tween is being made, so nil fails in the script's own call to To and
        // not later, during an update.
        ArgumentNullException.ThrowIfNull(f, "getter");
        return () => f.IsDisposed ? 0 : f.Invoke<float>();
    }

    private static Action<float> Setter(LuaFunction f)
    {
        // Serves both Float and To, so a nil function is reported as "setter" in either case.
        ArgumentNullException.ThrowIfNull(f, "setter");
        return v =>
        {
            // After release the value is dropped and the script's last value stays in place.
            if (!f.IsDisposed)
            {
                f.Call(v);
            }
        };
    }

    /// <summary>
    /// Turns each enumeration value into a read-only property named after it.
    /// </summary>
    private static void Values<T>(LuaStaticClassBuilder c)
        where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
        {
            // Converted once, outside the lambda. The variable is new in each pass, so each
            // property keeps its own number: a member with value 3 reads as 3 whatever follows it.
            // A value too large for an int would throw here, during registration.
            var number = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            c.StaticProperty(value.ToString(), () => number);
        }
    }
}
