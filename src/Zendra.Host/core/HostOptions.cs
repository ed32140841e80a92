using Zendra.Engine.Platform;
using Zendra.Lua;

namespace Zendra.Host.Core;

/// <summary>What the host needs to know to start: where the game is and how to run it.</summary>
public sealed class HostOptions
{
    /// <summary>The installed package: a folder (desktop, editor, iOS) or the archive (Android).</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The per-user writable folder; the current user's local data folder when not set.</summary>
    public string? UserDataFolder { get; init; }

    /// <summary>The working directory as the application sees it; the process's when not set.</summary>
    public string? WorkingDirectory { get; init; }

    public PlatformProfile Profile { get; init; } = PlatformProfile.Desktop;

    public LuaRuntimeKind LuaRuntime { get; init; } = LuaRuntimeKind.Puc;

    /// <summary>Folders searched first for the Lua runtime and its C modules.</summary>
    public IReadOnlyList<string> LuaLibraryDirectories { get; init; } = [];

    /// <summary>Overrides the compiled-in update switch when set.</summary>
    public bool? UpdateMode { get; init; }

    /// <summary>Overrides the frame-rate overlay switch when set.</summary>
    public bool? ShowFps { get; init; }

    /// <summary>The scene file loaded at start (a full path); none when not set.</summary>
    public string? FirstScene { get; init; }

    /// <summary>
    /// Script folders searched after the usual ones, for running a game from its source folder
    /// without packing it first.
    /// </summary>
    public IReadOnlyList<string> ScriptFolders { get; init; } = [];

    /// <summary>Reload the scripts of <see cref="ScriptFolders"/> as they are saved (F5: everything), for a source-folder run.</summary>
    public bool HotReload { get; init; }

    /// <summary>Lays a source-folder run's assets out again (F5), before the bundles are read again; nothing when not set.</summary>
    public Action? RebuildAssets { get; init; }

    /// <summary>The settings store's file; "settings.json" in the per-user folder when not set.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>The longest a WebSocket handshake may take before it counts as failed.</summary>
    public static readonly TimeSpan DefaultWebSocketHandshakeTimeout = TimeSpan.FromSeconds(10);

    public TimeSpan WebSocketHandshakeTimeout { get; init; } = DefaultWebSocketHandshakeTimeout;

    /// <summary>A PEM file of CA certificates trusted for https:// and wss:// beside the system's roots (a CA of one's own); null: the system's only.</summary>
    public string? TrustedCaFile { get; init; }

    /// <summary>The roots the application facts are built from.</summary>
    public ApplicationRoots ToRoots()
    {
        var defaults = ApplicationRoots.ForCurrentUser(PackageFolder, AppConst.AppName);
        var userData = UserDataFolder is null ? defaults.UserData : Path.GetFullPath(UserDataFolder);
        var package = defaults.Package;
        if (Profile == PlatformProfile.Android && Directory.Exists(Path.Combine(package, Update.AndroidPackage.StreamingAssetsFolder)))
        {
            // A package folder run as a phone would run it: its archive form is made first.
            package = Update.AndroidPackage.FromFolder(package, Path.Combine(userData, "zendra-package.apk"));
        }

        return new ApplicationRoots(
            package,
            userData,
            WorkingDirectory is null ? defaults.WorkingDirectory : Path.GetFullPath(WorkingDirectory));
    }
}
