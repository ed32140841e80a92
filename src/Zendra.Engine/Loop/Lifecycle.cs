/*
 * Takes behaviours through Awake, OnEnable, Start, the per-frame lists, OnDisable and OnDestroy.
 * Added components, Enabled changes and active changes come in through OnComponentAdded,
 * OnEnabledChanged and RefreshActive, and end in Wake or Disable. A behaviour enabled for the
 * first time waits in the start queue until RunStarts calls Start and registers it in the lists
 * its callbacks need. Destroy queues its target and RunDestroys carries that out. Awoken,
 * EnableCalled and Started are set before the callback they stand for, so a callback that
 * re-enters this class does not run it twice.
 */
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

/// <summary>
/// Drives behaviour callbacks: awake/enable/disable as objects and behaviours change state,
/// the queue of behaviours waiting for Start, the per-frame lists, and deferred destruction.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Each kind is the index of a list's entry in a behaviour's ListSlots, so the values must
    /// differ and stay below ListSlots.Count, which is 5.
    /// </summary>
    public const int UpdateKind = 0;
    public const int FixedKind = 1;
    public const int LateKind = 2;
    public const int DrawKind = 3;
    public const int GuiKind = 4;

    private readonly RoutineScheduler _routines;
    private readonly FrameTime _time;
    private readonly List<(EngineObject Target, double At)> _delayed = [];
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _starting = [];
    private List<EngineObject> _destroyQueue = [];
    private List<EngineObject> _destroying = [];
    /// <summary>
    /// A depth rather than a flag, so suspensions can nest; waking resumes when it is back at 0,
    /// which needs one Resume for each Suspend.
    /// </summary>
    private int _suspended;

    public Lifecycle(RoutineScheduler routines, FrameTime time)
    {
        _routines = routines;
        _time = time;
    }

    public BehaviourList Updates { get; } = new(UpdateKind);

    public BehaviourList FixedUpdates { get; } = new(FixedKind);

    public BehaviourList LateUpdates { get; } = new(LateKind);

    public BehaviourList Draws { get; } = new(DrawKind);

    public BehaviourList Guis { get; } = new(GuiKind);

    /// <summary>While suspended (building a clone or a template) nothing is woken.</summary>
    public void Suspend() => _suspended++;

    public void Resume() => _suspended--;

    public void OnComponentAdded(Component component)
    {
        if (_suspended == 0 && component is Behaviour behaviour && component.GameObject.ActiveInHierarchy)
        {
            Wake(behaviour);
        }
    }

    public void OnEnabledChanged(Behaviour behaviour)
    {
        // On an inactive object the new Enabled value is only stored by the behaviour; WakeSubtree
        // acts on it when the object becomes active.
        if (_suspended > 0 || behaviour.IsDestroyed || !behaviour.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (behaviour.Enabled)
        {
            Wake(behaviour);
        }
        else
        {
            Disable(behaviour);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the callbacks it implies.</summary>
    public void RefreshActive(GameObject root)
    {
        var parent = root.Transform.Parent;
        var active = root.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        // If the root's own result is unchanged, nothing below it changes either, so the walk is
        // skipped. Setting ActiveSelf under an inactive parent ends here, for example.
        if (active == root.ActiveInHierarchy)
        {
            return;
        }

        // The flags of the whole subtree are settled before the first callback runs, so callbacks
        // see the final state. While suspended, the flags still change but no callback follows.
        SetActiveFlags(root, active);
        if (_suspended > 0)
        {
            return;
        }

        if (active)
        {
            WakeSubtree(root);
        }
        else
        {
            SleepSubtree(root);
        }
    }

    /// <summary>Awakes and enables every behaviour of an active subtree that is not yet.</summary>
    public void WakeSubtree(GameObject root)
    {
        if (!root.ActiveInHierarchy || root.IsDestroyed)
        {
            return;
        }

        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The root is checked again for each component because an Awake or OnEnable just run
            // may have deactivated it.
            if (components[i] is Behaviour behaviour && root.ActiveInHierarchy)
            {
                Wake(behaviour);
            }
        }

        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            WakeSubtree(children[i].GameObject);
        }
    }

    public void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Behaviours enabled during these Start calls wait for the next frame.
        (_starting, _startQueue) = (_startQueue, _starting);
        foreach (var behaviour in _starting)
        {
            // Cleared before the checks, so a behaviour skipped here because it was disabled can
            // queue again at its next enable.
            behaviour.StartQueued = false;
            if (behaviour.IsDestroyed || !behaviour.EnableCalled || behaviour.Started)
            {
                continue;
            }

            // Set first, so a Start that disables and re-enables its behaviour registers it
            // through Enable instead of queuing a second Start. The Register below then changes
            // nothing, as the lists ignore a behaviour they already hold. A Start that throws
            // still counts as started.
            behaviour.Started = true;
            Invoke(behaviour, static b => b.InvokeStart());
            if (behaviour.EnableCalled && !behaviour.IsDestroyed)
            {
                Register(behaviour);
            }
        }

        _starting.Clear();
    }

    public void Destroy(EngineObject target, double delay)
    {
        if (target.IsDestroyed || target.IsDestroyPending)
        {
            return;
        }

        if (target is Transform)
        {
            throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        }

        if (delay > 0)
        {
            // The due time is in scaled time, so a TimeScale of 0 holds it back. The target is not
            // marked pending, so it can still be destroyed earlier; the check at the top then
            // drops the late request.
            _delayed.Add((target, _time.Time + delay));
            return;
        }

        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>End of frame: destroys what was asked for, including what OnDestroy asks for.</summary>
    public void RunDestroys()
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayed[i];
            // The small tolerance absorbs rounding in the summed frame times: a target due at 2.5
            // goes when Time is 2.4999999995 instead of waiting one more frame.
            if (_time.Time >= at - 1e-9)
            {
                _delayed.RemoveAt(i);
                Destroy(target, 0);
            }
        }

        // The queues swap so that an OnDestroy can call Destroy while the other list is being
        // enumerated. The loop repeats until a round adds nothing.
        while (_destroyQueue.Count > 0)
        {
            (_destroying, _destroyQueue) = (_destroyQueue, _destroying);
            foreach (var target in _destroying)
            {
                DestroyNow(target);
            }

            _destroying.Clear();
        }
    }

    public void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            // Transform must be matched before Component, since it is a component too and would
            // otherwise be detached from its object.
            case GameObject gameObject:
                DestroyObject(gameObject);
                break;
            case Transform:
                throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    /// <summary>
    /// Compacting moves behaviours to lower slots, so it must not run during a walk by index, which
    /// would then skip some of them.
    /// </summary>
    public void CompactLists()
    {
        Updates.Compact();
        FixedUpdates.Compact();
        LateUpdates.Compact();
        Draws.Compact();
        Guis.Compact();
    }

    /// <summary>
    /// Visits inactive and disabled behaviours too, an object's own before its children's.
    /// </summary>
    public void ForEachBehaviour(GameObject root, Action<Behaviour> action)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour && !behaviour.IsDestroyed)
            {
                action(behaviour);
            }
        }

        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            ForEachBehaviour(children[i].GameObject, action);
        }
    }

    /// <summary>
    /// An exception from a callback is logged and goes no further, so one failing behaviour does
    /// not stop the walk, and the state flags set before the call stand.
    /// </summary>
    public static void Invoke(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Wake(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }

        // Awake depends on the object being active, not on Enabled, so a disabled behaviour on an
        // active object is awoken but not enabled.
        if (!behaviour.Awoken)
        {
            behaviour.Awoken = true;
            Invoke(behaviour, static b => b.InvokeAwake());
        }

        // All conditions are read after Awake, which may have disabled, destroyed or deactivated
        // the behaviour, or already enabled it through a nested call.
        if (behaviour.Enabled && !behaviour.EnableCalled && !behaviour.IsDestroyed && behaviour.GameObject.ActiveInHierarchy)
        {
            Enable(behaviour);
        }
    }

    private void Enable(Behaviour behaviour)
    {
        behaviour.EnableCalled = true;
        Invoke(behaviour, static b => b.InvokeOnEnable());
        // OnEnable may have disabled its own behaviour; registering it now would leave a disabled
        // behaviour in the lists.
        if (!behaviour.EnableCalled)
        {
            return;
        }

        if (behaviour.Started)
        {
            Register(behaviour);
        }
        else if (!behaviour.StartQueued)
        {
            // Disabling does not remove a queued behaviour, so this flag keeps an enable, disable,
            // enable sequence before RunStarts to one queue entry.
            behaviour.StartQueued = true;
            _startQueue.Add(behaviour);
        }
    }

    private void Disable(Behaviour behaviour)
    {
        // OnDisable runs only to match an earlier OnEnable, so repeated calls do nothing.
        if (!behaviour.EnableCalled)
        {
            return;
        }

        behaviour.EnableCalled = false;
        Unregister(behaviour);
        Invoke(behaviour, static b => b.InvokeOnDisable());
    }

    private void SleepSubtree(GameObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour)
            {
                Disable(behaviour);
                // Deactivating an object stops its routines, even those of disabled behaviours.
                // Clearing Enabled alone goes through Disable only and leaves them running.
                _routines.StopAll(behaviour);
            }
        }

        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            SleepSubtree(children[i].GameObject);
        }
    }

    private static void SetActiveFlags(GameObject node, bool parentActive)
    {
        // A node needs its own flag and its parent's result: below an inactive child, a grandchild
        // with ActiveSelf true still gets false.
        node.ActiveInHierarchy = parentActive && node.ActiveSelf;
        var children = node.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            SetActiveFlags(children[i].GameObject, node.ActiveInHierarchy);
        }
    }

    private void Register(Behaviour behaviour)
    {
        var callbacks = behaviour.Callbacks;
        if ((callbacks & BehaviourCallbacks.Update) != 0)
        {
            Updates.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.FixedUpdate) != 0)
        {
            FixedUpdates.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.LateUpdate) != 0)
        {
            LateUpdates.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.Draw) != 0)
        {
            Draws.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.Gui) != 0)
        {
            Guis.Add(behaviour);
        }
    }

    private void Unregister(Behaviour behaviour)
    {
        Updates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        Draws.Remove(behaviour);
        Guis.Remove(behaviour);
    }

    private void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        // The whole subtree goes: first it stops (OnDisable), then OnDestroy, parents first.
        if (root.ActiveInHierarchy)
        {
            // Clearing the flags first also keeps an OnDisable from waking anything in the subtree
            // again, while ActiveSelf stays as it was.
            SetActiveFlags(root, false);
            SleepSubtree(root);
        }

        // The objects are marked destroyed only after the OnDestroy calls, so those callbacks
        // still see them as not destroyed.
        CallOnDestroy(root);
        root.Transform.UnlinkForDestroy();
        MarkDestroyed(root);
    }

    private void CallOnDestroy(GameObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A behaviour that never had Awake gets no OnDestroy. Routines are stopped here as
            // well because an inactive root skips SleepSubtree.
            if (components[i] is Behaviour { Awoken: true, IsDestroyed: false } behaviour)
            {
                _routines.StopAll(behaviour);
                Invoke(behaviour, static b => b.InvokeOnDestroy());
            }
        }

        var children = node.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CallOnDestroy(children[i].GameObject);
        }
    }

    private static void MarkDestroyed(GameObject node)
    {
        node.IsDestroyed = true;
        node.IsDestroyPending = false;
        foreach (var component in node.Components)
        {
            component.IsDestroyed = true;
            component.IsDestroyPending = false;
        }

        foreach (var child in node.Transform.ChildList)
        {
            MarkDestroyed(child.GameObject);
        }
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            Disable(behaviour);
            _routines.StopAll(behaviour);
            if (behaviour.Awoken)
            {
                Invoke(behaviour, static b => b.InvokeOnDestroy());
            }
        }

        // Marked and detached last, so OnDisable and OnDestroy run while the component is still on
        // its object.
        component.IsDestroyed = true;
        component.IsDestroyPending = false;
        component.GameObject.DetachComponent(component);
    }
}
