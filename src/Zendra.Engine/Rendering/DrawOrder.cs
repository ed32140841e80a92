namespace Zendra.Engine.Rendering;

/// <summary>
/// Sort orders of the engine's own draw passes. Each pass submits its draws already in their
/// final order; the bands only keep the passes apart whichever behaviour's draw runs first:
/// the world below the canvases, the canvases below the immediate-mode GUI.
/// </summary>
public static class DrawOrder
{
    /// <summary>World renderers, as seen through the cameras.</summary>
    public const int World = -500_000;

    /// <summary>Canvases and their graphics.</summary>
    public const int Ui = 500_000;
}
