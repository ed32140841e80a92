using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A world's scene-wide look: ambient light and fog. The 2D renderer draws unlit and without
/// fog, so these are kept for scripts (which set and read them) rather than used in drawing.
/// </summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;
}
