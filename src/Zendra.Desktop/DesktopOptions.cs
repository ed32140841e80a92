using Zendra.Engine.Platform;
using Zendra.Lua;

namespace Zendra.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The window's multisampling when the command line names none (what it always had).</summary>
    public const int DefaultAntiAliasing = 4;

    /// <summary>A game package folder or a scene file; null runs the demo.</summary>
    public string? Target { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written after the last frame.</summary>
    public string? Screenshot { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public PlatformProfile Profile { get; init; } = PlatformProfile.Desktop;

    public LuaRuntimeKind Lua { get; init; } = LuaRuntimeKind.Puc;

    /// <summary>Start the game without checking the update server.</summary>
    public bool NoUpdate { get; init; }

    /// <summary>The per-user data folder of a hosted game; the user's own when null.</summary>
    public string? UserDataFolder { get; init; }

    /// <summary>Keeps the window hidden (tests, screenshots on a virtual display).</summary>
    public bool HiddenWindow { get; init; }

    /// <summary>Multisampling the window opens with: 0, 2, 4 or 8.</summary>
    public int AntiAliasing { get; init; } = DefaultAntiAliasing;

    /// <summary>The game server the scripts connect to; the embedded one when null.</summary>
    public GameServerEndpoint? GameServer { get; init; }

    /// <summary>Whether the program runs its own development servers for a game (off with --no-embedded-servers).</summary>
    public bool EmbeddedServers { get; init; } = true;

    /// <summary>Whether the host's detail lines also go to the console (they always go to the log file).</summary>
    public bool Verbose { get; init; }
}
