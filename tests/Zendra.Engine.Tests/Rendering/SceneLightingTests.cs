/*
 * Checks how lights, ambient light and fog change colour, both by asking a world's lighting for a
 * value and by reading the tints of drawn frames. The direct tests set up lights or render
 * settings and query at once, with no step. The drawing test steps the world twice, first for
 * lighting and then for fog, and reads the headless renderer's last frame after each step. Its
 * expected tints combine material colour, light and fog by multiplication.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Rendering;

/// <summary>Lights and ambient light on lit materials, fog on every world renderer, through real draws.</summary>
public sealed class SceneLightingTests
{
    /// <summary>
    /// The lamp stays at the origin, so x, y and z are also the offset from it, and the spot case
    /// shows that an unturned lamp shines along +Z. Point and spot lights fall off as (1 - distance
    /// / range)², which gives 0.25 at 5 of 10 units, while a directional light ignores range.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point, 0f, 5f, 0f, 0.25f)]          // half way to its range: (1 - 0.5)²
    [InlineData(LightType.Point, 0f, 10f, 0f, 0f)]            // at its range
    [InlineData(LightType.Directional, 0f, 50f, 0f, 1f)]      // everywhere
    [InlineData(LightType.Spot, 0f, 0f, 5f, 0.25f)]           // straight ahead, in the cone
    [InlineData(LightType.Spot, 3f, 0f, 5f, 0f)]              // 31° off its axis: outside a 30° cone
    public void A_light_reaches_a_point_by_its_kind_distance_and_cone(LightType type, float x, float y, float z, float expected)
    {
        var world = World.CreateHeadless();
        // With no ambient light, the value read back is the lamp's own share; red stands for all
        // channels because the lamp keeps its default colour.
        world.RenderSettings.AmbientLight = Color.Black;
        var lamp = world.CreateObject("Lamp").AddComponent<Light>();
        lamp.Type = type;
        lamp.Range = 10;

        var light = RenderContext.Of(world).Lighting.LightAt(new Vector3(x, y, z));

        Assert.Equal(expected, light.R, 3);
    }

    [Fact]
    public void Ambient_and_lights_add_up_to_at_most_one_and_a_disabled_light_gives_nothing()
    {
        var world = World.CreateHeadless();
        world.RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f);
        var red = world.CreateObject("Red").AddComponent<Light>();
        red.Type = LightType.Directional;
        red.Color = Color.Red;
        red.Intensity = 2;
        var blue = world.CreateObject("Blue").AddComponent<Light>();
        blue.Type = LightType.Directional;
        blue.Color = Color.Blue;
        blue.Intensity = 0.5f;
        // The same lighting object is queried before and after the lights change, so its answers
        // have to follow the current state of the world.
        var lighting = RenderContext.Of(world).Lighting;

        // Red sums to 0.25 + 2 and is capped at 1, green keeps the ambient 0.25, and blue is 0.25
        // + 0.5 = 0.75.
        Assert.Equal(new Color(1, 0.25f, 0.75f), lighting.LightAt(Vector3.Zero));
        blue.Enabled = false;
        red.GameObject.SetActive(false);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), lighting.LightAt(Vector3.Zero));
    }

    /// <summary>
    /// Visibility is the share of the object's own colour that remains: 1 is clear and 0 is all
    /// fog. Linear fog gives (end - distance) / (end - start), so (25 - 10) / 20 = 0.75, and past
    /// the end it stays at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0.75f)]                   // start 5, end 25
    [InlineData(FogMode.Linear, 30f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.3679f)]            // e^-1
    [InlineData(FogMode.ExponentialSquared, 10f, 0.3679f)]     // e^-(0.1 × 10)²
    [InlineData(FogMode.ExponentialSquared, 5f, 0.7788f)]      // e^-0.25
    public void Fog_visibility_follows_its_mode(FogMode mode, float distance, float expected)
    {
        var world = World.CreateHeadless();
        var s = world.RenderSettings;
        s.Fog = true;
        s.FogMode = mode;
        // Density, start and end are set for all modes; the linear cases depend on the two
        // distances and the exponential ones on the density.
        s.FogDensity = 0.1f;
        s.FogStartDistance = 5;
        s.FogEndDistance = 25;

        Assert.Equal(expected, RenderContext.Of(world).Lighting.Visibility(distance), 3);
    }

    [Fact]
    public void A_lit_mesh_takes_the_light_an_unlit_one_keeps_its_colour_and_fog_fades_a_sprite()
    {
        var world = World.CreateHeadless(800, 600);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Without a clear there is no background quad, so the sprite is the single quad in the
        // later frame.
        camera.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        world.RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        var lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(-2, 0, 0);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(0, 1, 0);
        light.Range = 4;
        // Both tiles share a position and differ in shader, so a difference in tint comes from the
        // shader's lighting. The expected list has the lit tile first.
        var lit = Tile(world, "Lit", new Vector3(0, 0, 0), "Legacy Shaders/Diffuse");
        Tile(world, "Plain", new Vector3(0, 0, 0), "Unlit/Texture");
        var renderer = (HeadlessRenderer)world.Renderer;

        world.Step(1.0 / 60);
        // Colors[0] belongs to the vertex at the tile's own position, 2 units from the lamp.
        // ToList takes the tints out before the next step draws a new frame.
        var tints = renderer.LastFrame.Where(d => d.Triangles is not null).Select(d => d.Triangles!.Colors[0]).ToList();

        // 2 units from a light of range 4: (1 - 0.5)² of green on top of half-grey ambient, times the material's colour.
        Assert.Equal([new Color(0.4f, 0.6f, 0.4f, 1f), new Color(0.8f, 0.8f, 0.8f, 1f)], tints.Select(Round));

        // Hiding the lit tile leaves one triangle draw for Single to find, and that unlit tile now
        // shows fog alone.
        lit.GameObject.SetActive(false);
        light.Enabled = false;
        world.RenderSettings.Fog = true;
        world.RenderSettings.FogMode = FogMode.Linear;
        world.RenderSettings.FogColor = Color.Black;
        world.RenderSettings.FogStartDistance = 0;
        world.RenderSettings.FogEndDistance = 20;
        var sprite = world.CreateObject("Sprite");
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(2, 2), new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        world.Step(1.0 / 60);

        // Both 10 units from the camera: half way into a black fog.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Round(renderer.LastFrame.Single(d => d.Kind == DrawCallKind.Quad).Quad.Color));
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), Round(renderer.LastFrame.Single(d => d.Triangles is not null).Triangles!.Colors[0]));
    }

    /// <summary>
    /// The first vertex is the mesh origin, so its tint is the light at the given position times
    /// the 0.8 grey.
    /// </summary>
    private static MeshRenderer Tile(World world, string name, Vector3 position, string shader)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 1, 2];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader(shader)) { Color = new Color(0.8f, 0.8f, 0.8f) };
        return renderer;
    }

    /// <summary>
    /// Color equality compares floats exactly, so computed tints are rounded to three places before
    /// they are compared.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
}
