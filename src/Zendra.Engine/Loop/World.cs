using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.Tweening;

namespace Zendra.Engine.Loop;

/// <summary>
/// One running game: scenes of objects, the backends, time, routines, and the frame loop.
/// <see cref="Step(double)"/> runs exactly one frame; nothing happens between steps.
/// </summary>
public sealed partial class World
{
    public World(EngineBackends backends)
    {
        ArgumentNullException.ThrowIfNull(backends);
        Backends = backends;
        Time = new FrameTime(backends.Clock);
        Routines = new RoutineScheduler(Time);
        Lifecycle = new Lifecycle(Routines, Time);
        Scenes = new SceneSet(this);
        Gui = new Gui(backends.Renderer);
        QualitySettings = new(backends.DisplayQuality.AntiAliasing);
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

    /// <summary>Ambient light and fog, as scripts set them.</summary>
    public Rendering.RenderSettings RenderSettings { get; } = new();

    /// <summary>Vertical sync and anti-aliasing, as scripts set them; handed to <see cref="EngineBackends.DisplayQuality"/> at the end of the frame.</summary>
    public Rendering.QualitySettings QualitySettings { get; }

    /// <summary>Resolves asset references of templates; set by the host's asset layer.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host loop ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs once per fixed step, after the behaviours' FixedUpdate: the physics simulations hang here.</summary>
    public event Action<double>? Simulating;

    public int ScreenWidth => Backends.Renderer.ScreenWidth;

    public int ScreenHeight => Backends.Renderer.ScreenHeight;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Components the per-frame passes look up, by kind.</summary>
    internal ComponentIndexes Indexes { get; } = new();

    /// <summary>Bumped whenever the hierarchy changes shape (a parent, a sibling place, a scene).</summary>
    internal int HierarchyVersion { get; set; }

    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var created = new GameObject(this, name);
        if (parent is not null)
        {
            created.Transform.SetParent(parent, false);
        }

        return created;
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
        Scenes.Kept.AddMovedRoot(root);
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
}
