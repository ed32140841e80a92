using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>
/// The light a world's lit materials get — the ambient colour plus every enabled light that
/// reaches the object's place, once per object — and the fog every world renderer fades into.
/// Unlit materials (the default) keep their colours; without fog nothing is computed.
/// </summary>
public sealed class SceneLighting
{
    private readonly RenderSettings _settings;
    private readonly List<Light> _lights = [];

    internal SceneLighting(RenderSettings settings)
    {
        _settings = settings;
    }

    /// <summary>The enabled lights, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The light at <paramref name="point"/>: ambient plus each light, every channel at most 1.</summary>
    public Color LightAt(Vector3 point)
    {
        var sum = Rgb(_settings.AmbientLight);
        foreach (var light in _lights)
        {
            sum += Rgb(light.Color) * (light.Intensity * Reach(light, point));
        }

        return new Color(Math.Clamp(sum.X, 0, 1), Math.Clamp(sum.Y, 0, 1), Math.Clamp(sum.Z, 0, 1));
    }

    /// <summary>How much of an object <paramref name="distance"/> from the camera shows through the fog: 1 all, 0 none.</summary>
    public float Visibility(float distance)
    {
        if (!_settings.Fog)
        {
            return 1f;
        }

        var s = _settings;
        var visible = s.FogMode switch
        {
            FogMode.Linear => s.FogEndDistance > s.FogStartDistance ? (s.FogEndDistance - distance) / (s.FogEndDistance - s.FogStartDistance) : distance < s.FogEndDistance ? 1f : 0f,
            FogMode.Exponential => MathF.Exp(-s.FogDensity * distance),
            _ => MathF.Exp(-(s.FogDensity * distance) * (s.FogDensity * distance)),
        };
        return Math.Clamp(visible, 0f, 1f);
    }

    /// <summary>
    /// The colour an object at <paramref name="point"/> is drawn with: lit when its material's
    /// shader is, then faded towards the fog colour by its distance from <paramref name="eye"/>.
    /// </summary>
    public Color Shade(Material? material, Vector3 point, Vector3 eye, Color color)
    {
        if (material is { Shader.IsLit: true })
        {
            var light = LightAt(point);
            color = new Color(color.R * light.R, color.G * light.G, color.B * light.B, color.A);
        }

        if (!_settings.Fog)
        {
            return color;
        }

        var v = Visibility(Vector3.Distance(point, eye));
        var fog = _settings.FogColor;
        return new Color(fog.R + ((color.R - fog.R) * v), fog.G + ((color.G - fog.G) * v), fog.B + ((color.B - fog.B) * v), color.A);
    }

    internal void Add(Light light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void Remove(Light light) => _lights.Remove(light);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>0..1: how much of the light gets to the point (distance fall-off; a spot's cone).</summary>
    private static float Reach(Light light, Vector3 point)
    {
        if (light.Type == LightType.Directional)
        {
            return 1f;
        }

        var toPoint = point - light.Transform.Position;
        var distance = toPoint.Length();
        if (!(light.Range > 0) || distance >= light.Range)
        {
            return 0f;
        }

        if (light.Type == LightType.Spot && distance > 1e-5f)
        {
            var cosine = Vector3.Dot(toPoint / distance, light.Transform.Forward);
            if (cosine < MathF.Cos(light.SpotAngle * MathF.PI / 360f))
            {
                return 0f;
            }
        }

        var falloff = 1f - (distance / light.Range);
        return falloff * falloff;
    }
}
