/*
 * Registers the joystick, value tween and paged view with the script VM in three ordered
 * registration steps. Each step maps script names to widget members and tells the binding layer
 * how to wrap a Lua function as each delegate type the widget uses. Multicast callbacks are
 * exposed as handler list classes, which share the Handlers helper. A function added to such a
 * list goes through AddScript, which also makes the list its owner.
 */
using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The widgets scripts drive: the joystick (global), the value tween and the paged view
/// ("Zendra"), and the handler lists of their multicast callbacks (Add, Remove, Clear, Count).
/// </summary>
internal static class WidgetBindings
{
    /// <summary>
    /// The null module name makes both classes global. The onMove property has no setter, so
    /// scripts add to or remove from its handler list, while callbacks such as onClick and
    /// onDragLua are replaced by assignment.
    /// </summary>
    [LuaRegistrationStep(204)]
    public static void RegisterJoy(LuaRegistration r) => r
        .Class<ScriptHandlers<Joy.JoyMove>>(null, "JoyMoveEvent", c => Handlers(c, f => v => f.Call(v)))
        .Class<Joy>(null, "Joy", c => c
            .Instance("onClickBg", (Joy j, GameObject? go) => j.onClickBg(go))
            .Instance("onUp", j => j.onUp())
            .Property("bg", j => j.bg, (j, v) => j.bg = v)
            .Property("circle", j => j.circle, (j, v) => j.circle = v)
            .Property("dymic", j => j.dymic, (j, v) => j.dymic = v)
            .Property("setFix", j => j.setFix, (j, v) => j.setFix = v)
            .Property("onClick", j => j.onClick, (j, v) => j.onClick = v)
            .Property("onDragLua", j => j.onDragLua, (j, v) => j.onDragLua = v)
            .Property("onUpLua", j => j.onUpLua, (j, v) => j.onUpLua = v)
            .Property("onTouchLua", j => j.onTouchLua, (j, v) => j.onTouchLua = v)
            .Property("joyAreaStart", j => j.joyAreaStart, (j, v) => j.joyAreaStart = v)
            .Property("joyAreaEnd", j => j.joyAreaEnd, (j, v) => j.joyAreaEnd = v)
            .Property("startPos", j => j.startPos, (j, v) => j.startPos = v)
            .Property("onMove", j => j.onMove)
            .Delegate<Joy.OnClick>("OnClick", f => p => f.Call(p))
            .Delegate<Joy.simpleEvent>("simpleEvent", f => () => f.Call())
            .Delegate<Joy.OnDragType>("OnDragType", f => (a, b, c) => f.Call(a, b, c))
            .Delegate<Joy.JoyMove>("JoyMove", f => v => f.Call(v)));

    /// <summary>
    /// The wrapper that turns a script function into a ValueChange appears twice: once for
    /// functions added to the onChange list, once for converting a function to the delegate type
    /// directly. A change to the delegate's parameters must be made in both.
    /// </summary>
    [LuaRegistrationStep(316)]
    public static void RegisterTweenValue(LuaRegistration r) => r
        .Class<ScriptHandlers<TweenValue.ValueChange>>(null, "ValueChangeEvent", c => Handlers(c, f => (a, b, d, e, g, h) => f.Call(a, b, d, e, g, h)))
        .Class<TweenValue>(HostBindings.Module, "TweenValue", c => c
            .Raw("StartTween", StartTween, 9)
            .Instance("setA", (TweenValue t, float a) => t.setA(a))
            .Property("isOver", t => t.isOver, (t, v) => t.isOver = v)
            .Property("onChange", t => t.onChange)
            .Delegate<TweenValue.ValueChange>("ValueChange", f => (a, b, d, e, g, h) => f.Call(a, b, d, e, g, h)));

    /// <summary>
    /// The script name Update runs Glide, not a method of that name. Unlike the tween's onChange,
    /// pageChange is a plain settable delegate, so assigning it replaces the previous callback.
    /// </summary>
    [LuaRegistrationStep(317)]
    public static void RegisterPageView(LuaRegistration r) => r.Class<PageView>(HostBindings.Module, "PageView", c => c
        .Instance("AddGameObject", (PageView p, GameObject go) => p.AddGameObject(go))
        .Instance("RemoveAllChild", p => p.RemoveAllChild())
        .Instance("ReLoadData", p => p.ReLoadData())
        .Instance("OnBeginDrag", (PageView p, PointerEventData e) => p.OnBeginDrag(e))
        .Instance("OnDrag", (PageView p, PointerEventData e) => p.OnDrag(e))
        .Instance("OnEndDrag", (PageView p, PointerEventData e) => p.OnEndDrag(e))
        .Instance("setPage", (PageView p, int index) => p.setPage(index))
        .Instance("Update", p => p.Glide())
        .Property("objects", p => p.objects, (p, v) => p.objects = v)
        .Property("pageChange", p => p.pageChange, (p, v) => p.pageChange = v)
        .Property("kind", p => p.kind, (p, v) => p.kind = v)
        .Delegate<PageView.PageChangeCallBack>("PageChangeCallBack", f => i => f.Call(i)));

    /// <summary>
    /// Every Add builds a new delegate through make, so Remove looks the entry up by the script
    /// function instead of by the delegate.
    /// </summary>
    private static void Handlers<D>(LuaClassBuilder<ScriptHandlers<D>> c, Func<LuaFunction, D> make)
        where D : Delegate => c
        .Instance("Add", (ScriptHandlers<D> h, LuaFunction f) => AddScript(h, f, make(f)))
        .Instance("Remove", (ScriptHandlers<D> h, LuaFunction f) => h.RemoveScript(f))
        .Instance("Clear", h => h.Clear())
        .Property("Count", h => h.Count);

    // Released with the widget the list was read from.
    private static void AddScript<D>(ScriptHandlers<D> h, LuaFunction f, D handler)
        where D : Delegate
    {
        // The list keeps the function beside its delegate so that Remove can find it. Own then
        // ties the function to the list, and the sweep in LuaManager.LateUpdate releases functions
        // whose owner is gone.
        h.AddScript(f, handler);
        f.State.Own(h, f);
    }

    // Eight arguments after self: more than the typed overloads take.
    private static int StartTween(LuaCall call)
    {
        // Slot 1 is the tween itself, slots 2 to 8 are seven numbers and slot 9 is the callback.
        if (!call.Is<TweenValue>(1) || !call.Is<LuaFunction?>(9))
        {
            return LuaCall.NoMatch;
        }

        // Every number is checked before the tween is touched, so a call with one wrong argument
        // reports NoMatch without starting anything.
        for (var i = 2; i <= 8; i++)
        {
            if (!call.Is<float>(i))
            {
                return LuaCall.NoMatch;
            }
        }

        call.Get<TweenValue>(1).StartTween(call.Get<float>(2), call.Get<float>(3), call.Get<float>(4), call.Get<float>(5),
            call.Get<float>(6), call.Get<float>(7), call.Get<float>(8), call.Get<LuaFunction?>(9));
        // Nothing was pushed, so the script gets no result; this differs from NoMatch, which
        // rejects the arguments.
        return 0;
    }
}
