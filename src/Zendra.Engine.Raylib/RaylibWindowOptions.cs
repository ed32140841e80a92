namespace Zendra.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Zendra";

    public bool Resizable { get; init; } = true;

    /// <summary>Draws into a window that is never shown (tests and screenshots on a virtual display).</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames per second the loop is paced to; 0 runs as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Multisampling asked for (0, 2, 4 or 8); the library offers 4 samples, used for any count above 0.</summary>
    public int AntiAliasing { get; init; } = 4;

    public RaylibRendererOptions Renderer { get; init; } = new();
}
