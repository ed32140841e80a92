using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A world's scene-wide look: the ambient light of lit materials and the fog of every world
/// renderer (see <see cref="SceneLighting"/>).
/// </summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>For the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>For the linear mode, in world units from the camera.</summary>
    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;
}
