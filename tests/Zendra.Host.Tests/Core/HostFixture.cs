using Zendra.Engine.Loop;
using Zendra.Engine.Platform;
using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

/// <summary>
/// A headless world bound to the host, on a temporary package folder, with the long-lived
/// "GameManager" object. Disposing it shuts the world down and resets the host's shared state.
/// </summary>
public sealed class HostFixture : IDisposable
{
    private readonly string _root;

    public HostFixture(LuaRuntimeKind runtime = LuaRuntimeKind.Puc, PlatformProfile profile = PlatformProfile.Desktop, bool createGameManager = true, string? firstScene = null, string? trustedCaFile = null, TimeSpan? webSocketHandshakeTimeout = null, string? settingsFile = null, World? world = null)
    {
        HostState.Reset();
        Engine.Diagnostics.Log.ConsoleSink = false;
        _root = Path.Combine(Path.GetTempPath(), "zendra-host-" + Guid.NewGuid().ToString("N"));
        PackageFolder = Path.Combine(_root, "package");
        Directory.CreateDirectory(PackageFolder);
        Directory.CreateDirectory(Path.Combine(_root, "user"));
        World = world ?? World.CreateHeadless();
        var options = new HostOptions
        {
            PackageFolder = PackageFolder,
            UserDataFolder = Path.Combine(_root, "user"),
            WorkingDirectory = _root,
            Profile = profile,
            LuaRuntime = runtime,
            UpdateMode = false,
            FirstScene = firstScene,
            SettingsFile = settingsFile,
            TrustedCaFile = trustedCaFile,
            WebSocketHandshakeTimeout = webSocketHandshakeTimeout ?? HostOptions.DefaultWebSocketHandshakeTimeout,
        };
        Runtime = HostRuntime.Start(World, options);
        if (createGameManager)
        {
            GameManagerObject = World.CreateObject(Facade.GameManagerObjectName);
        }

        Directory.CreateDirectory(Util.DataPath);
    }

    public World World { get; }

    public HostRuntime Runtime { get; }

    public string PackageFolder { get; }

    public GameObject? GameManagerObject { get; }

    /// <summary>The data folder's script folder ("lua"), where loose scripts are found.</summary>
    public string ScriptFolder => Util.DataPath + "lua";

    /// <summary>Writes a script under the data folder's "lua" folder (name without ".lua").</summary>
    public string WriteScript(string name, string code)
    {
        var path = Path.Combine(ScriptFolder, name + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        return path;
    }

    /// <summary>Writes the minimal game scripts: Main, Logic/Game, Logic/Network, with the given bodies.</summary>
    public void WriteGame(string main = "", string game = "", string network = "")
    {
        WriteScript("Main", "function Main() " + main + " end");
        WriteScript("Logic/Game", "Game = {} " + game);
        WriteScript("Logic/Network", "Network = {} " + network);
    }

    /// <summary>The demo game's source folder in this checkout.</summary>
    public static string DemoGameFolder => DemoGame.Folder;

    /// <summary>Copies a folder of scripts into the data folder's "lua", as a packed game has them.</summary>
    public void InstallScripts(string sourceFolder)
    {
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ScriptFolder, Path.GetRelativePath(sourceFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(1.0 / 60);
        }
    }

    public void Dispose()
    {
        try
        {
            World.Shutdown();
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
