/*
 * Checks that handing a Lua function to a host object does not keep it alive after that object is
 * gone. Two signals are used together: a weak table shows whether the closure itself was
 * collected, and a count of functions in the Lua registry shows whether a reference was left
 * behind. One test walks the hand-written cases in Kinds; the other finds the delegate properties
 * of bound components by reflection. Both follow the same order: run the prelude, take a baseline,
 * hand over a function, step, confirm it is held, drop the owner, step twice, measure again.
 */
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Host.Update;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>
/// Script functions kept by host objects are released when their owner goes (destroyed, killed):
/// the closure is collected and the registry's function count goes back down, seen from Lua.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ScriptOwnersTests
{
    /// <summary>
    /// The names are globals because later chunks use them. The table held has weak values, so keep
    /// can track a function without keeping it alive, and held.f turns nil once it is collected.
    /// refs collects first, so that garbage does not distort the count, and base is taken last,
    /// after the owner exists.
    /// </summary>
    private const string Prelude = """
        held = setmetatable({}, { __mode = "v" })
        function keep(f) held.f = f return f end
        function refs()
          collectgarbage()
          local n = 0
          for _, v in pairs(debug.getregistry()) do if type(v) == "function" then n = n + 1 end end
          return n
        end
        go = GameObject.New("Owner")
        base = refs()
        """;

    /// <summary>Each kind of kept function: how the script hands it over, and how its owner goes.</summary>
    public static TheoryData<string, string, string> Kinds() => new()
    {
        { "delegate field of a component", "EventTriggerListener.Get(go).onClick = keep(function(o) end)", "GameObject.Destroy(go)" },
        { "delegate field cleared", "EventTriggerListener.Get(go).onClick = keep(function(o) end)", "EventTriggerListener.Get(go).onClick = nil" },
        { "lifecycle slot of a behaviour", "go:AddComponent('TesmoBehaviour').updateFuc = keep(function() end)", "GameObject.Destroy(go)" },
        { "input validation", "go:AddComponent('InputField').onValidateInput = keep(function(text, i, c) return c end)", "GameObject.Destroy(go)" },
        { "click action", "go:AddComponent('Button').onClick:AddListener(keep(function() end))", "GameObject.Destroy(go)" },
        { "click action, control destroyed alone", "go:AddComponent('Button').onClick:AddListener(keep(function() end))", "GameObject.Destroy(go:GetComponent('Button'))" },
        { "value event", "go:AddComponent('Slider').onValueChanged:AddListener(keep(function(v) end))", "GameObject.Destroy(go)" },
        { "toolkit click", "go:AddComponent('Button') Zendra.TesmoBehaviour.AddClick(go, keep(function(o) end))", "GameObject.Destroy(go)" },
        { "toolkit button event", "Zendra.TesmoBehaviour.AddButtonEvent(go, keep(function() end))", "GameObject.Destroy(go)" },
        { "widget handler list", "go:AddComponent('TweenValue').onChange:Add(keep(function(a, b, c, d, e, f) end))", "GameObject.Destroy(go)" },
        { "tween callback", "tween = Tweens.Move(go.transform, Vector3.New(1, 0, 0), 10):OnComplete(keep(function() end))", "tween:Kill()" },
        { "tween setter", "tween = Tweens.Float(0, 1, 10, keep(function(v) end))", "tween:Kill()" },
        { "tween getter and setter", "tween = Tweens.To(keep(function() return 0 end), function(v) end, 1, 10)", "tween:Kill()" },
        { "sequence callback", "tween = Tweens.Sequence() tween:AppendInterval(10) tween:AppendCallback(keep(function() end))", "Tweens.KillAll()" },
        { "worker listener", "Zendra.LuaHelper.GetThreadManager():addListener(keep(function(data) end))", "GameObject.Destroy(Zendra.LuaHelper.GetThreadManager())" },
    };

    /// <summary>
    /// The hand-over and drop snippets run as separate chunks, so they can share only globals such
    /// as go and tween. A row need not destroy an object: some assign nil, kill a tween or destroy
    /// just one component.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kept_function_is_released_when_its_owner_goes(string kind, string handOver, string drop)
    {
        using var t = new ToolkitHost();
        // Added before the prelude so that anything it registers falls into the baseline; the
        // worker listener row then fetches it through LuaHelper.
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        t.Run(Prelude);
        t.Run(handOver);
        t.Step();
        Assert.True(held(t), kind + ": the owner keeps the function while it lives");
        // At least one, not exactly one, since a hand-over may store several functions: the getter
        // and setter row passes two, of which only the getter is tracked by held.
        Assert.True((double)t.Run("return refs() - base")[0]! >= 1, kind);

        t.Run(drop);
        t.Step(2);

        Assert.False(held(t), kind + ": the function is still referenced");
        // The count must return exactly to the baseline, which also catches a leaked function that
        // keep did not wrap, such as that row's setter.
        Assert.Equal(0.0, t.Run("return refs() - base")[0]);

        // Lua frees what a finalized object refers to only in a later cycle than the one that runs
        // its finalizer, so a single collection could report a closure as still held.
        static bool held(ToolkitHost t) => (bool)t.Run("collectgarbage() collectgarbage() return held.f ~= nil")[0]!;
    }

    [Fact]
    public void Every_delegate_field_of_a_component_lets_its_function_go_with_the_object()
    {
        using var t = new ToolkitHost();
        t.Run(Prelude);
        // Selects concrete component classes and their writable properties of a delegate type, so
        // a newly bound callback property joins the test without an edit here.
        var fields = t.Lua.Classes
            .Where(c => c.InstanceType is { IsAbstract: false } type && typeof(Component).IsAssignableFrom(type))
            .SelectMany(c => c.Members
                .Where(m => m.Kind == LuaMemberKind.Property && !m.ReadOnly && typeof(Delegate).IsAssignableFrom(m.ValueType))
                .Select(m => (Class: c, Field: m.Name)))
            .ToList();

        var failures = new List<string>();
        foreach (var (cls, field) in fields)
        {
            var name = cls.FullName + "." + field;
            var component = t.Host.World.CreateObject("Owner").AddComponent(cls.InstanceType!);
            t.Lua.SetGlobal("target", component);
            t.Step();
            // A component that destroyed itself during the first step has no living owner to test,
            // so its field is skipped.
            if (component.IsDestroyed)
            {
                continue; // a probe with nothing to ping reports and goes in its first frame
            }

            // The baseline is taken anew for each field, so objects left from earlier rounds do
            // not affect the difference.
            t.Run("base = refs() target." + field + " = keep(function() end)");
            t.Step();
            bool kept = (bool)t.Run("collectgarbage() return held.f ~= nil")[0]!;
            // The global target is cleared as well, because it would otherwise keep the component
            // reachable from Lua.
            t.Run("GameObject.Destroy(target.gameObject) target = nil");
            t.Step(2);
            var after = t.Run("collectgarbage() collectgarbage() return held.f ~= nil, refs() - base");
            // Failures are gathered instead of asserted at once, so one run names all the faulty
            // fields. A function lost while its owner lived counts as a failure too.
            if (!kept || after[0] is true || (double)after[1]! != 0)
            {
                failures.Add(name + (kept ? " still referenced" : " not kept"));
            }
        }

        // The widgets' and the toolkit's callback fields, the event forwarder's, the web socket's, ...
        Assert.True(fields.Count >= 30, "only " + fields.Count + " delegate fields found");
        Assert.Empty(failures);
    }
}
