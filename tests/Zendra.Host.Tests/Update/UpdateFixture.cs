using Zendra.DevServer.UpdateServer;
using Zendra.Engine.Assets;
using Zendra.Engine.Loop;
using Zendra.Engine.Platform;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

/// <summary>
/// A package, a per-user folder and an update server in a temporary folder, and a headless host
/// started on them with updating on. <see cref="Start"/> runs the start-up (the update manager's
/// creation step begins the flow); the frame loop is driven with <see cref="Step"/>.
/// </summary>
public sealed class UpdateFixture : IAsyncDisposable
{
    /// <summary>A launcher screen with every named part (text values are what the host must overwrite).</summary>
    public const string LauncherJson = """
        { "name": "update", "transform": { "type": "RectTransform" }, "children": [
          { "name": "TextTop", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
          { "name": "TextBottom", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
          { "name": "TextTip", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] },
          { "name": "Slider", "transform": { "type": "RectTransform" }, "components": [ { "type": "Slider" } ] },
          { "name": "TextUpdateError", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text", "properties": { "text": "更新失败" } } ] },
          { "name": "debug", "transform": { "type": "RectTransform" }, "children": [
            { "name": "InputFieldIp", "transform": { "type": "RectTransform" }, "components": [ { "type": "InputField" } ] },
            { "name": "InputFieldGameId", "transform": { "type": "RectTransform" }, "components": [ { "type": "InputField" } ] },
            { "name": "InputFieldGameServer", "transform": { "type": "RectTransform" }, "components": [ { "type": "InputField" } ] },
            { "name": "Toggle", "transform": { "type": "RectTransform" }, "components": [ { "type": "Toggle" } ] },
            { "name": "ToggleLuaByte", "transform": { "type": "RectTransform" }, "components": [ { "type": "Toggle", "properties": { "isOn": true } } ] },
            { "name": "ToggleLuaBundle", "transform": { "type": "RectTransform" }, "components": [ { "type": "Toggle" } ] },
            { "name": "btnStart", "transform": { "type": "RectTransform" }, "components": [ { "type": "Button" } ] }
          ] }
        ] }
        """;

    private readonly string _root;
    private World? _world;

    public UpdateFixture(PlatformProfile profile = PlatformProfile.Desktop)
    {
        HostState.Reset();
        Engine.Diagnostics.Log.ConsoleSink = false;
        Profile = profile;
        _root = Path.Combine(Path.GetTempPath(), "zendra-update-" + Guid.NewGuid().ToString("N"));
        PackageFolder = Path.Combine(_root, "package");
        UserFolder = Path.Combine(_root, "user");
        Directory.CreateDirectory(Path.Combine(PackageFolder, "StreamingAssets"));
        Directory.CreateDirectory(UserFolder);
        Tree = new ServerTree(Path.Combine(_root, "server"));
        Directory.CreateDirectory(Tree.Root);
        Server = new UpdateServer(Tree.Root);
        Server.Start();
        WriteLauncher(LauncherJson);
    }

    public PlatformProfile Profile { get; }

    public string PackageFolder { get; }

    /// <summary>The package's content folder (StreamingAssets), packed into an archive for the android profile.</summary>
    public string ContentFolder => Path.Combine(PackageFolder, "StreamingAssets");

    public string UserFolder { get; }

    public ServerTree Tree { get; }

    public UpdateServer Server { get; }

    /// <summary>Debian's nginx serving <see cref="Tree"/> once <see cref="ServeWithNginx"/> ran; the host then asks it instead of <see cref="Server"/>.</summary>
    public NginxServer? Nginx { get; private set; }

    private string BaseUrl => Nginx?.BaseUrl ?? Server.BaseUrl;

    /// <summary>Starts nginx on the server tree (with the packing tool's configuration); call before <see cref="Start"/>.</summary>
    public void ServeWithNginx()
    {
        // Fails (never skips) without nginx: ./test.sh installs it.
        Nginx ??= NginxServer.Start(Tree.Root, Path.Combine(_root, "nginx"));
    }

    public string SettingsFile => Path.Combine(_root, "settings.json");

    public World World => _world ?? throw new InvalidOperationException("not started");

    public HostRuntime Runtime => HostRuntime.Current ?? throw new InvalidOperationException("not started");

    /// <summary>The update manager, kept after it removes itself.</summary>
    public UpdateManager? Manager { get; private set; }

    /// <summary>The data folder as the host computes it (known before start from the profile).</summary>
    public string DataPath => Profile == PlatformProfile.Android
        ? Path.Combine(UserFolder, "zendra").Replace('\\', '/') + "/"
        : ContentFolder.Replace('\\', '/') + "/";

    public string ListUrl => BaseUrl + "update/getMd5List?gameId=" + Tree.GameId + "&time=1";

    public string DownUrl => BaseUrl + "update/downFile/-_-" + Tree.GameId + "-_-";

    /// <summary>Requests for files so far, as their decoded paths.</summary>
    public IReadOnlyList<string> FileRequests => [.. Server.Requests.Where(r => r.Kind == UpdateRequestKind.File).Select(r => r.FilePath)];

    public int ListRequests => Server.Requests.Count(r => r.Kind == UpdateRequestKind.FileList);

    public void WriteLauncher(string json)
    {
        var file = Path.Combine(PackageFolder, "Resources", "update", "update.prefab.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void DeleteLauncher() => File.Delete(Path.Combine(PackageFolder, "Resources", "update", "update.prefab.json"));

    /// <summary>Writes a file into the data folder (the package's content folder on desktop).</summary>
    public string WriteData(string path, byte[] content)
    {
        var full = DataPath + path;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    public string WriteData(string path, string content) => WriteData(path, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>The minimal game scripts; entering the game sets the global "entered".</summary>
    public void WriteGame(string folder)
    {
        void Write(string name, string code)
        {
            var full = Path.Combine(folder, "lua", name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, code);
        }

        Write("Main", "function Main() end");
        Write("Logic/Game", "Game = {} function Game.OnInitOK() entered = true end");
        Write("Logic/Network", "Network = {} function Network.Start() end");
    }

    /// <summary>Starts the host: the long-lived object, a canvas, then the start-up command.</summary>
    public void Start(Action<HostRuntime>? beforeStartUp = null, bool pointAtServer = true)
    {
        var package = PackageFolder;
        if (Profile == PlatformProfile.Android)
        {
            package = Path.Combine(_root, "package.apk");
            PackageArchive.Create(ContentFolder, package);
        }

        _world = World.CreateHeadless();
        HostRuntime.Start(_world, new HostOptions
        {
            PackageFolder = package,
            UserDataFolder = UserFolder,
            WorkingDirectory = _root,
            Profile = Profile,
            UpdateMode = true,
            SettingsFile = SettingsFile,
        });
        TesmoUtils.PackagedStore = new ResourceStore(Path.Combine(PackageFolder, "Resources"));

        // A machine whose only link is the loopback must not change what the tests see.
        Runtime.Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        _world.CreateObject(Facade.GameManagerObjectName);
        _world.CreateObject("Canvas", null);
        if (pointAtServer)
        {
            AppConst.FileListUrl = ListUrl;
            AppConst.DownFileUrl = DownUrl;
        }

        beforeStartUp?.Invoke(Runtime);
        AppFacade.Instance.StartUp();
        Manager = AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update);
    }

    /// <summary>Ends this run (as a closed or killed app would) and starts the host again on the same folders.</summary>
    public void Restart(Action<HostRuntime>? beforeStartUp = null)
    {
        _world?.Shutdown();
        HostState.Reset();
        Engine.Diagnostics.Log.ConsoleSink = false;
        Server.Intercept = null;
        Start(beforeStartUp);
    }

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Steps frames (world time) until the condition holds; background work gets a bounded real-time wait.</summary>
    public void StepUntil(Func<bool> condition, double dt = 1.0 / 60, int maxFrames = 5000, double timeoutSeconds = 20)
    {
        var frames = 0;
        string Seen() => frames + " frames; top text: " + Manager?.textTop_message + "; bottom: " + Manager?.textBottom_message;
        Wait.Until(
            condition,
            () =>
            {
                if (++frames > maxFrames)
                {
                    throw new TimeoutException("condition not met after " + Seen());
                }

                World.Step(dt);
            },
            "the update flow",
            TimeSpan.FromSeconds(timeoutSeconds),
            Seen);
    }

    /// <summary>Waits (real time, bounded) for background work without stepping the world.</summary>
    public static void WaitFor(Func<bool> condition, double timeoutSeconds = 20) =>
        Wait.Until(condition, "background work", TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>Whether the game scripts ran up to "OnInitOK".</summary>
    public bool GameEntered => GameManager.initialize;

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The server first: transfers it was stalling end while this test's host still hears them.
            await Server.DisposeAsync();
            Nginx?.Dispose();
            _world?.Shutdown();
        }
        finally
        {
            HostState.Reset();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
