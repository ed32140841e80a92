using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.Tweening;

namespace Zendra.Engine.Loop;

/// <summary>
/// One running game: scenes of objects, the backends, time, routines, and the frame loop.
/// <see cref="Step(double)"/> runs exactly one frame; nothing happens between steps.
/// </summary>
public sealed class World
{
    private const double StepEpsilon = 1e-9;

    private double _fixedAccumulator;
    private bool _stepping;

    public World(EngineBackends backends)
    {
        ArgumentNullException.ThrowIfNull(backends);
        Backends = backends;
        Time = new FrameTime(backends.Clock);
        Routines = new RoutineScheduler(Time);
        Lifecycle = new Lifecycle(Routines, Time);
        Scenes = new SceneSet(this);
        Gui = new Gui(backends.Renderer);
    }

    /// <summary>A world on a fresh headless backend set.</summary>
    public static World CreateHeadless(int screenWidth = 1280, int screenHeight = 720) =>
        new(HeadlessBackends.Create(screenWidth, screenHeight));

    public EngineBackends Backends { get; }

    public IRenderer Renderer => Backends.Renderer;

    public IAudioDevice Audio => Backends.Audio;

    public IClock Clock => Backends.Clock;

    public FrameTime Time { get; }

    /// <summary>This frame's input, sampled at the start of each step.</summary>
    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public SceneSet Scenes { get; }

    public Gui Gui { get; }

    /// <summary>The running tweens, advanced after Update and the routines of each frame.</summary>
    public TweenEngine Tweens { get; } = new();

    /// <summary>Component types known to templates and scene files.</summary>
    public ComponentRegistry ComponentRegistry { get; } = new();

    /// <summary>Names of object layers ("Default", "UI", ...).</summary>
    public LayerNames Layers { get; } = new();

    /// <summary>Resolves asset references of templates; set by the host's asset layer.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host loop ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs once per fixed step, after the behaviours' FixedUpdate: the physics simulations hang here.</summary>
    public event Action<double>? Simulating;

    public int ScreenWidth => Backends.Renderer.ScreenWidth;

    public int ScreenHeight => Backends.Renderer.ScreenHeight;

    internal Lifecycle Lifecycle { get; }

    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var created = new GameObject(this, name);
        if (parent is not null)
        {
            created.Transform.SetParent(parent, false);
        }

        return created;
    }

    /// <summary>Runs one frame with the clock's own frame delta.</summary>
    public void Step() => Step(Backends.Clock.NextFrameDelta());

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real time: input, Start of newly enabled
    /// behaviours, fixed steps, Update, routines, LateUpdate, draw, GUI, end-of-frame routines,
    /// end-of-frame destruction.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        if (_stepping)
        {
            throw new InvalidOperationException("World.Step called from inside a frame");
        }

        _stepping = true;
        try
        {
            RunFrame(double.IsFinite(deltaSeconds) && deltaSeconds > 0 ? deltaSeconds : 0);
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Destroys the object (and its subtree) or component at the end of the frame.</summary>
    public void Destroy(EngineObject target, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.Destroy(target, delaySeconds);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run before this returns.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.DestroyNow(target);
    }

    /// <summary>Moves the object's root to the kept scene, so scene changes leave it alone.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = target.Transform.Root.GameObject;
        var scene = root.RootScene;
        if (scene is null || scene.IsKept || root.IsDestroyed)
        {
            return;
        }

        scene.RemoveRoot(root);
        Scenes.Kept.AddRoot(root);
    }

    /// <summary>Destroys, at once, every object of the active scene; kept objects stay.</summary>
    public void ClearScene()
    {
        var roots = Scenes.Active.RootObjects.ToArray();
        foreach (var root in roots)
        {
            Lifecycle.DestroyNow(root);
        }
    }

    /// <summary>
    /// Deep copy of <paramref name="original"/> and its subtree with every component; references
    /// inside the tree point at the copies. Behaviours of the copy wake once it is complete.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot clone destroyed object '{original.Name}'");
        }

        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        GameObject copy;
        Lifecycle.Suspend();
        try
        {
            copy = CloneNode(original, map, pairs);
            foreach (var (source, target) in pairs)
            {
                source.CopyTo(target, map);
            }

            if (parent is not null)
            {
                copy.Transform.SetParent(parent, worldPositionStays);
            }
        }
        finally
        {
            Lifecycle.Resume();
        }

        Lifecycle.WakeSubtree(copy);
        return copy;
    }

    /// <summary>The first active object with this name, or at this slash path from a root ("Canvas/Panel").</summary>
    public GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = slash < 0 ? FindByName(root, nameOrPath) : FindByPath(root, nameOrPath, slash);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindTagged(root, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Appends every active object with the tag.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectTagged(root, tag, results);
            }
        }
    }

    /// <summary>Appends every object active in the hierarchy, of every loaded scene, at all depths.</summary>
    public void GetAllActiveObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectActive(root, results);
            }
        }
    }

    /// <summary>The first live component of the kind on an active object.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The application lost or regained the foreground.</summary>
    public void RaisePause(bool paused) =>
        ForEachAwakeBehaviour(b => Lifecycle.Invoke(b, x => x.InvokeOnApplicationPause(paused)));

    public void RaiseFocus(bool focused) =>
        ForEachAwakeBehaviour(b => Lifecycle.Invoke(b, x => x.InvokeOnApplicationFocus(focused)));

    /// <summary>Ends the run: OnApplicationQuit on every behaviour, then every object is destroyed.</summary>
    public void Shutdown()
    {
        ForEachAwakeBehaviour(b => Lifecycle.Invoke(b, static x => x.InvokeOnApplicationQuit()));
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                Lifecycle.DestroyNow(root);
            }
        }
    }

    internal void SuspendWaking() => Lifecycle.Suspend();

    internal void ResumeWaking(GameObject? root)
    {
        Lifecycle.Resume();
        if (root is not null)
        {
            Lifecycle.WakeSubtree(root);
        }
    }

    internal void WakeTree(GameObject root) => Lifecycle.WakeSubtree(root);

    private void RunFrame(double delta)
    {
        Backends.Clock.FrameStarted(delta);
        Time.BeginFrame(delta);
        Input.BeginFrame();
        try
        {
            Backends.Input.Sample(Input);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Lifecycle.RunStarts();
        RunFixedSteps();
        Walk(Lifecycle.Updates, default(UpdateCall));
        Routines.RunFrame();
        Tweens.Update((float)Time.DeltaTime, (float)Time.UnscaledDeltaTime);
        Walk(Lifecycle.LateUpdates, default(LateUpdateCall));

        var renderer = Backends.Renderer;
        renderer.BeginFrame();
        Walk(Lifecycle.Draws, new DrawPassCall(renderer));
        Gui.BeginPass();
        Walk(Lifecycle.Guis, new GuiCall(Gui));
        renderer.EndFrame();

        Routines.RunEndOfFrame();
        Lifecycle.RunDestroys();
        Lifecycle.CompactLists();
        Backends.Audio.Update(delta);
    }

    private void RunFixedSteps()
    {
        // Catch-up after a stall is limited to MaximumDeltaTime of scaled time.
        _fixedAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        var step = Time.FixedDeltaTime;
        while (_fixedAccumulator + StepEpsilon >= step)
        {
            _fixedAccumulator -= step;
            Time.AdvanceFixed();
            Time.InFixedTimeStep = true;
            try
            {
                Walk(Lifecycle.FixedUpdates, default(FixedUpdateCall));
                Simulate(step);
                Routines.RunFixedStep();
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }
        }

        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }
    }

    private void Simulate(double step)
    {
        try
        {
            Simulating?.Invoke(step);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Walk<TCall>(BehaviourList list, TCall call)
        where TCall : struct, IBehaviourCall
    {
        // Behaviours added during the walk wait for the next frame. The loop lives in a method
        // of its own without exception handling, so it compiles tight; after a failure the
        // walk goes on past the behaviour that threw.
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                WalkRange(list, call, ref i, count);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
    }

    private static void WalkRange<TCall>(BehaviourList list, TCall call, ref int index, int count)
        where TCall : struct, IBehaviourCall
    {
        for (; index < count; index++)
        {
            var behaviour = list[index];
            if (behaviour is not null)
            {
                call.Invoke(behaviour);
            }
        }
    }

    private GameObject CloneNode(GameObject original, CloneMap map, List<(Component, Component)> pairs)
    {
        var transform = (Transform)(Activator.CreateInstance(original.Transform.GetType())
            ?? throw new InvalidOperationException($"cannot create {original.Transform.GetType().Name}"));
        var copy = new GameObject(this, original.Name, transform)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        copy.SetActive(original.ActiveSelf);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        pairs.Add((original.Transform, copy.Transform));
        foreach (var component in original.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)(Activator.CreateInstance(component.GetType())
                ?? throw new InvalidOperationException($"cannot create {component.GetType().Name}"));
            copy.AddComponent(clone);
            map.Add(component, clone);
            pairs.Add((component, clone));
        }

        foreach (var child in original.Transform.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CloneNode(child.GameObject, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, false);
        }

        return copy;
    }

    private void ForEachAwakeBehaviour(Action<Behaviour> action)
    {
        var all = new List<GameObject>();
        GetAllActiveObjects(all);
        foreach (var item in all)
        {
            foreach (var component in item.Components.ToArray())
            {
                if (component is Behaviour { Awoken: true, IsDestroyed: false } behaviour)
                {
                    action(behaviour);
                }
            }
        }
    }

    private static GameObject? FindByName(GameObject node, string name)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Transform.ChildList)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindByPath(GameObject root, string path, int slash)
    {
        var start = slash == 0 ? 1 : 0;
        var firstEnd = path.IndexOf('/', start);
        var rootName = firstEnd < 0 ? path[start..] : path[start..firstEnd];
        if (root.Name != rootName || !root.ActiveInHierarchy)
        {
            return null;
        }

        var found = firstEnd < 0 ? root.Transform : root.Transform.Find(path[(firstEnd + 1)..]);
        return found is not null && found.GameObject.ActiveInHierarchy ? found.GameObject : null;
    }

    private static GameObject? FindTagged(GameObject node, string tag)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.CompareTag(tag))
        {
            return node;
        }

        foreach (var child in node.Transform.ChildList)
        {
            var found = FindTagged(child.GameObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(GameObject node, string tag, List<GameObject> results)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (node.CompareTag(tag))
        {
            results.Add(node);
        }

        foreach (var child in node.Transform.ChildList)
        {
            CollectTagged(child.GameObject, tag, results);
        }
    }

    private static void CollectActive(GameObject node, List<GameObject> results)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        results.Add(node);
        foreach (var child in node.Transform.ChildList)
        {
            CollectActive(child.GameObject, results);
        }
    }
}
