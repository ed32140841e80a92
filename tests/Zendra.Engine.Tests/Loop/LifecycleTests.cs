/*
 * Pins down the order in which a world calls its behaviours, from Awake to OnDestroy, and when
 * objects really disappear. Probe behaviours write each callback as "name:callback" into a list
 * tied to their world, and the tests compare that list with the exact expected sequence. Some
 * callbacks run at once inside calls such as AddComponent or SetActive, while others wait for the
 * next Step. The list is cleared between phases, so each comparison covers just the actions since
 * the last clear.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Loop;

public class LifecycleTests
{
    private const double Frame = 0.1;

    [Fact]
    public void Object_created_before_the_first_step_starts_in_that_step()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        world.CreateObject("A").AddComponent<Probe>().RecordFixed = true;
        // Awake and OnEnable have run inside AddComponent, before the world has taken a step.
        Assert.Equal(["A:Awake", "A:OnEnable"], log);

        log.Clear();
        // A step of 0.02 is long enough for one fixed update here; tests that step by 0.01 do not
        // turn on RecordFixed.
        world.Step(0.02);
        Assert.Equal(["A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate"], log);
    }

    [Fact]
    public void Object_created_during_a_frame_gets_start_and_update_on_the_next_step()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        var a = world.CreateObject("A").AddComponent<Probe>();
        a.RecordFixed = true;
        // Creates B in the middle of A's update. The second expected list contains no further B,
        // so this hook is expected to act in the first update only.
        a.OnUpdate = _ => world.CreateObject("B").AddComponent<Probe>().RecordFixed = true;
        world.Step(0.02);
        Assert.Equal(
            ["A:Awake", "A:OnEnable", "A:Start", "A:FixedUpdate", "A:Update", "B:Awake", "B:OnEnable", "A:LateUpdate"],
            log);

        log.Clear();
        world.Step(0.02);
        // B starts before any fixed update of this frame, including A's, so a behaviour never sees
        // a frame callback before its own Start.
        Assert.Equal(["B:Start", "A:FixedUpdate", "B:FixedUpdate", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate"], log);
    }

    [Fact]
    public void Awake_waits_for_the_object_to_become_active_and_disable_enable_follow_activity()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        var parent = world.CreateObject("P");
        parent.SetActive(false);
        var child = world.CreateObject("C", parent.Transform);
        child.AddComponent<Probe>();
        world.Step(Frame);
        // The child is active itself, but its inactive parent holds back even Awake.
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(["C:Awake", "C:OnEnable"], log);
        log.Clear();

        parent.SetActive(false);
        world.Step(Frame);
        Assert.Equal(["C:OnDisable"], log);
        log.Clear();

        parent.SetActive(true);
        world.Step(0.01);
        // Awake is not repeated on the second activation. Start appears only now, because the
        // object was switched off before any step could run it.
        Assert.Equal(["C:OnEnable", "C:Start", "C:Update", "C:LateUpdate"], log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_callbacks_and_its_start_waits_until_enabled()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        var probe = world.CreateObject("A").AddComponent<Probe>();
        probe.Enabled = false;
        world.Step(0.01);
        // The probe was enabled when added, so OnEnable and OnDisable both ran at once. Start is
        // missing because the step found it disabled.
        Assert.Equal(["A:Awake", "A:OnEnable", "A:OnDisable"], log);

        log.Clear();
        probe.Enabled = true;
        world.Step(0.01);
        Assert.Equal(["A:OnEnable", "A:Start", "A:Update", "A:LateUpdate"], log);
    }

    [Fact]
    public void Instance_disabled_before_it_is_added_awakes_without_enabling()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        // Disabled before it joins an object, which is why OnEnable never runs here, unlike in the
        // test above. Awake depends on the object being active and not on this flag.
        var probe = new Probe { Enabled = false };
        world.CreateObject("A").AddComponent(probe);
        world.Step(0.01);
        Assert.Equal(["A:Awake"], log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_subtree()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        var first = world.CreateObject("First").AddComponent<Probe>();
        var victim = world.CreateObject("Victim");
        victim.AddComponent<Probe>();
        var child = world.CreateObject("Child", victim.Transform);
        child.AddComponent<Probe>();
        world.Step(0.01);
        log.Clear();

        first.OnUpdate = _ =>
        {
            // Destroy only marks the object here. Until the frame ends it is pending but still
            // usable.
            world.Destroy(victim);
            Assert.False(victim.IsDestroyed);
            Assert.True(victim.IsDestroyPending);
        };
        // At the end of this step the whole subtree is disabled first, parent before child, and
        // only then do the OnDestroy calls follow in the same order.
        world.Step(0.01);

        // The walk that ordered the destroy still visits the object, then it goes with its child.
        Assert.Equal(
            [
                "First:Update", "Victim:Update", "Child:Update",
                "First:LateUpdate", "Victim:LateUpdate", "Child:LateUpdate",
                "Victim:OnDisable", "Child:OnDisable", "Victim:OnDestroy", "Child:OnDestroy",
            ],
            log);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(child.GetComponent<Probe>() is null);
        Assert.Null(world.Find("Victim"));
        Assert.Null(world.Find("Child"));
        // The object must also leave the scene's root list, or later walks would still reach it.
        Assert.DoesNotContain(victim, world.Scenes.Active.RootObjects);

        log.Clear();
        world.Step(0.01);
        Assert.Equal(["First:Update", "First:LateUpdate"], log);
    }

    [Fact]
    public void DestroyImmediate_runs_callbacks_at_once_and_a_destroyed_component_is_dead()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        var obj = world.CreateObject("A");
        var probe = obj.AddComponent<Probe>();
        var counter = obj.AddComponent<Counter>();
        world.Step(0.01);
        log.Clear();

        world.DestroyImmediate(probe);
        // DestroyImmediate has run both callbacks before returning, with no step in between.
        Assert.Equal(["A:OnDisable", "A:OnDestroy"], log);
        Assert.True(probe.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.False(obj.IsDestroyed);

        world.Destroy(counter);
        world.Step(0.01);
        // One update came from the first step and one from the step that ends with its removal,
        // since Destroy waits for the end of the frame.
        Assert.Equal(2, counter.Updates);
        Assert.True(counter.IsDestroyed);
        Assert.False(EngineObject.IsAlive(counter));
        Assert.Single(obj.Components);
    }

    [Fact]
    public void Destroying_an_object_never_awoken_calls_no_destroy_callback()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        var obj = world.CreateObject("A");
        // Deactivated before the probe is added, so Awake never runs and there is nothing for
        // OnDestroy to undo.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        world.DestroyImmediate(obj);
        Assert.Empty(log);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var world = World.CreateHeadless();
        var obj = world.CreateObject("A");
        // With steps of 0.1 the object is alive at 0.2 and gone at 0.3, the first frame past the
        // delay of 0.25.
        world.Destroy(obj, 0.25);
        world.Step(0.1);
        world.Step(0.1);
        Assert.False(obj.IsDestroyed);
        world.Step(0.1);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        // A unique text lets the log check recognise this exception among messages from other
        // tests.
        var marker = "boom-" + Guid.NewGuid();
        var recorder = new LogRecorder();
        // Recording stops when this block ends, but the recorded entries can still be searched
        // afterwards.
        using (recorder)
        {
            world.CreateObject("A").AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException(marker);
            world.CreateObject("B").AddComponent<Probe>();
            world.Step(0.01);
        }

        Assert.Contains("B:Update", log);
        // The exception costs A just the callback that threw. Its LateUpdate still runs in the
        // same frame, as does B's Update.
        Assert.Contains("A:LateUpdate", log);
        Assert.True(recorder.Contains(LogType.Exception, marker));
    }

    [Fact]
    public void Pause_focus_and_shutdown_reach_awake_behaviours()
    {
        var world = World.CreateHeadless();
        var log = Probe.LogOf(world);
        world.CreateObject("A").AddComponent<Probe>();
        world.Step(0.01);
        log.Clear();

        world.RaisePause(true);
        world.RaiseFocus(false);
        world.RequestQuit();
        Assert.True(world.QuitRequested);
        world.Shutdown();
        // Quit comes before the disable and destroy callbacks, so a behaviour is still enabled
        // when it hears about it.
        Assert.Equal(["A:Pause(True)", "A:Focus(False)", "A:Quit", "A:OnDisable", "A:OnDestroy"], log);
    }
}
