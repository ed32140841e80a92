using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A light of the scene: lit materials drawn within its reach take its colour times its
/// intensity, fading with distance to nothing at <see cref="Range"/> (a directional light
/// reaches everything; a spot light only inside its cone). See <see cref="SceneLighting"/>.
/// </summary>
[ComponentType("Light")]
public sealed partial class Light : Behaviour
{
    [Persist("type")]
    public LightType Type { get; set; } = LightType.Point;

    [Persist("color")]
    public Color Color { get; set; } = Color.White;

    [Persist("intensity")]
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    [Persist("range")]
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees, about the light's forward axis.</summary>
    [Persist("spotAngle")]
    public float SpotAngle { get; set; } = 30f;

    protected override void OnEnable() => RenderContext.Of(World).Lighting.Add(this);

    protected override void OnDisable() => RenderContext.Of(World).Lighting.Remove(this);
}
