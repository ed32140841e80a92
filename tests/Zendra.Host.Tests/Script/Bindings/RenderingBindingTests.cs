/*
 * Runs rendering, lighting and audio scripts in a ToolkitHost and checks both ends: the values Lua
 * reads back and what reached the headless backends, such as draw calls, voices and display
 * settings. Drawn frames, faded volumes and display settings are looked at only after a Step,
 * since the frame is what brings them up to date. Strips and SpriteColour reduce the renderer's
 * last frame to numbers, so each call must follow the Step whose picture is meant, before another
 * replaces it.
 */
using Xunit;
using Zendra.Engine.Audio;
using Zendra.Engine.Backends.Headless;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Textures, sprites, materials, renderers, lights and audio sources used from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class RenderingBindingTests
{
    [Fact]
    public void Pixels_written_from_lua_read_back_with_row_zero_at_the_bottom_and_a_sprite_cuts_the_texture()
    {
        using var t = new ToolkitHost();
        // Alpha is kept in a byte: 0.5 × 255 = 127.5 is stored as 128 and would not read back as
        // exactly 0.5, so the script scales and rounds it. LoadImage answers false for bytes that
        // are no image instead of raising an error.
        var results = t.Run("""
            local tex = Texture2D.New(4, 2)
            tex:SetPixel(1, 0, Color.New(1, 0, 0, 1))
            tex:SetPixel(3, 1, Color.New(0, 0, 1, 0.5))
            tex:Apply()
            local p = tex:GetPixel(1, 0)
            local q = tex:GetPixel(3, 1)
            local s = Sprite.Create(tex, Rect.New(0, 0, 2, 2), Vector2.New(0.5, 0.5))
            local loaded = Texture2D.New(1, 1):LoadImage("not an image")
            return p.r, p.g, q.b, math.floor(q.a * 255 + 0.5), s.rect.width, s.texture == tex, s.pivot.x, loaded
            """);

        Assert.Equal([1.0, 0.0, 1.0, 128.0, 2.0, true, 0.5, false], results);
        // A texture made in Lua comes back to C# as the engine's own object, which is why the cast
        // holds.
        var texture = (Zendra.Engine.Assets.Texture2D)t.Run("return Texture2D.New(2, 2)")[0]!;
        Assert.Equal(2, texture.Width);
    }

    [Fact]
    public void A_png_read_as_a_lua_string_loads_into_a_texture_with_its_size_and_pixels()
    {
        using var t = new ToolkitHost();
        t.Lua.SetGlobal("png", Zendra.Tests.Shared.PngFile.Solid(3, 2, 255, 128, 0));
        // Starting from a 1 × 1 texture shows that LoadImage replaces the size as well as the
        // pixels. Pixel (2, 1) is the far corner of the 3 × 2 image and exists only if the new
        // size was taken.
        var results = t.Run("""
            local tex = Texture2D.New(1, 1)
            local ok = tex:LoadImage(png)
            local p = tex:GetPixel(2, 1)
            return ok, tex.width, tex.height, p.r, math.floor(p.g * 255 + 0.5), p.b
            """);

        Assert.Equal([true, 3.0, 2.0, 1.0, 128.0, 0.0], results);
    }

    [Fact]
    public void Materials_keep_named_values_and_renderers_share_or_own_them()
    {
        using var t = new ToolkitHost();
        // Reading r.material gives the renderer a material of its own: writing 9 to it leaves m at
        // 2.5, and from then on sharedMaterial is no longer m. Merely reading that property
        // therefore changes the renderer.
        var results = t.Run("""
            local m = Material.New(Shader.Find("Sprites/Default"))
            m:SetColor("_Tint", Color.New(0, 1, 0, 1))
            m:SetFloat("_Glow", 2.5)
            m.color = Color.red
            local tex = Texture2D.New(2, 2)
            m:SetTexture("_MainTex", tex)
            local go = GameObject.New("Lamp")
            local r = go:AddComponent("SpriteRenderer")
            r.sharedMaterial = m
            local own = r.material
            own:SetFloat("_Glow", 9)
            local light = go:AddComponent("Light")
            light.type = LightType.Spot
            light.intensity = 3
            return m:GetColor("_Tint").g, m:GetFloat("_Glow"), m.mainTexture == tex, m.shader.name, m:HasProperty("_Missing"),
                own:GetFloat("_Glow"), r.sharedMaterial == m, light.type == LightType.Spot, light.intensity, r.bounds.size.x
            """);

        // The texture set under "_MainTex" is the one mainTexture returns, and a property that was
        // not set is reported missing. The width of 0 comes from a renderer without a sprite.
        Assert.Equal([1.0, 2.5, true, "Sprites/Default", false, 9.0, false, true, 3.0, 0.0], results);
    }

    [Fact]
    public void An_audio_source_plays_loops_pauses_and_stops_and_a_clip_plays_once_at_a_point()
    {
        using var t = new ToolkitHost();
        var clip = new Zendra.Engine.Assets.AudioClip("tone", Sounds.Wav(Sounds.Sine(440, 0.5, 8000), 8000), "wav");
        t.Lua.SetGlobal("tone", clip);
        var results = t.Run("""
            local go = GameObject.New("Speaker")
            src = go:AddComponent("AudioSource")
            src.clip = tone
            src.loop = true
            src.volume = 0.5
            src:Play()
            local playing = src.isPlaying
            src:Pause()
            local paused = src.isPlaying
            src:UnPause()
            src:PlayOneShot(tone)
            local shot = AudioSource.PlayClipAtPoint(tone, Vector3.New(1, 2, 3))
            return playing, paused, src.isPlaying, shot.transform.position.y, src.clip == tone, src.loop, src.volume
            """);
        var audio = (HeadlessAudio)t.Host.World.Backends.Audio;
        // Counted before Stop: the looping source, the one-shot played over it, and the separate
        // object that PlayClipAtPoint creates make three voices.
        var voices = audio.Voices.Count(v => v.IsPlaying);
        t.Run("src:Stop()");

        Assert.Equal([true, false, true, 2.0, true, true, 0.5], results);
        Assert.Equal(3, voices);
        // The source is fetched again through its Lua global, and the engine's own flag confirms
        // the stop.
        Assert.False(((AudioSource)t.Run("return src")[0]!).IsPlaying);
    }

    [Fact]
    public void A_looping_source_fades_with_the_listeners_distance_by_its_spatial_blend()
    {
        using var t = new ToolkitHost();
        var clip = new Zendra.Engine.Assets.AudioClip("hum", Sounds.Wav(Sounds.Sine(220, 0.5, 8000), 8000), "wav");
        t.Lua.SetGlobal("hum", clip);
        t.Run("""
            GameObject.New("Ears"):AddComponent("AudioListener")
            local go = GameObject.New("Fountain")
            go.transform.position = Vector3.New(4, 0, 0)
            src = go:AddComponent("AudioSource")
            src.clip = hum
            src.loop = true
            src.volume = 0.8
            src.minDistance = 1
            src.maxDistance = 10
            src.spatialBlend = 1
            src:Play()
            """);
        var audio = (HeadlessAudio)t.Host.World.Backends.Audio;
        // Steps before reading, because a change of blend or position reaches the voice with the
        // frame. Single also demands exactly one playing voice, so a source faded by distance must
        // go on playing rather than stop.
        float Volume()
        {
            t.Step();
            return MathF.Round(audio.Voices.Single(v => v.IsPlaying).Volume, 4);
        }

        // The source's own volume of 0.8 scales all four readings. At 4 units it is 0.8 × 1/4 =
        // 0.2; at a blend of 0.5 it is 0.8 × (0.5 + 0.5 × 1/4) = 0.5; at 20 units only the
        // unblended half is left, 0.4; at a blend of 0 distance has no effect, so 0.8.
        var full = Volume();
        t.Run("src.spatialBlend = 0.5");
        var half = Volume();
        t.Run("src.transform.position = Vector3.New(20, 0, 0)");
        var far = Volume();
        t.Run("src.spatialBlend = 0");
        var flat = Volume();

        // 4 units away: a fade of 1/4; half of it at a blend of 0.5; past maxDistance silent.
        Assert.Equal([0.2f, 0.5f, 0.4f, 0.8f], [full, half, far, flat]);
        // A blend below the range is held at 0, and the two distances read back as they were set.
        Assert.Equal([0.0, 1.0, 10.0], t.Run("src.spatialBlend = -3 return src.spatialBlend, src.minDistance, src.maxDistance"));
    }

    [Fact]
    public void Render_and_quality_settings_keep_what_scripts_set_with_anti_aliasing_taken_to_a_supported_count()
    {
        using var t = new ToolkitHost();
        var results = t.Run("""
            RenderSettings.ambientLight = Color.New(0.1, 0.2, 0.3, 1)
            RenderSettings.fog = true
            RenderSettings.fogDensity = 0.5
            QualitySettings.vSyncCount = 0
            QualitySettings.antiAliasing = 6
            return RenderSettings.ambientLight.b, RenderSettings.fog, RenderSettings.fogDensity, QualitySettings.vSyncCount, QualitySettings.antiAliasing
            """);

        // Six is not a supported sample count and is taken down to 4. The colour is stored in
        // single precision, hence the rounding.
        Assert.Equal([0.3, true, 0.5, 0.0, 4.0], results.Select(r => r is double d ? Math.Round(d, 4) : r));
        Assert.True(t.Host.World.RenderSettings.Fog);
    }

    [Fact]
    public void Quality_settings_reach_the_display_at_the_end_of_the_frame_clamped_and_only_once_a_script_sets_them()
    {
        using var t = new ToolkitHost();
        var display = (HeadlessDisplayQuality)t.Host.World.Backends.DisplayQuality;
        t.Step();
        // The engine's default of one blank is not applied: a game that sets nothing keeps its pacing.
        Assert.Equal([1.0, 0.0], t.Run("return QualitySettings.vSyncCount, QualitySettings.antiAliasing"));
        Assert.Equal(0, display.VSyncCount);
        Assert.Null(display.RequestedAntiAliasing);

        // set from Lua, read back from Lua, what the display was given after the frame
        foreach (var (vSync, samples, readVSync, readSamples) in new[] { (7, 6, 4, 4), (2, 9, 2, 8), (1, 1, 1, 0), (-3, 3, 0, 2) })
        {
            // The setters adjust at once, before a frame has passed. The blank count is held
            // within 0 to 4, so 7 reads 4 and -3 reads 0; samples go down to the nearest of 0, 2,
            // 4 and 8, so 9 reads 8, 3 reads 2 and 1 reads 0.
            var read = t.Run($"QualitySettings.vSyncCount = {vSync} QualitySettings.antiAliasing = {samples} return QualitySettings.vSyncCount, QualitySettings.antiAliasing");
            Assert.Equal([(double)readVSync, (double)readSamples], read);
            // The display still has the previous row's value until the step. This holds only while
            // neighbouring rows differ in their adjusted blank count, here 0 at the start and then
            // 4, 2, 1, 0; keep that in mind when adding a row.
            Assert.NotEqual(readVSync, display.VSyncCount);
            t.Step();
            Assert.Equal((readVSync, readSamples), (display.VSyncCount, display.RequestedAntiAliasing));
        }

        // Setting the value it already has is applied too (the display may have been changed under it).
        display.SetVSyncCount(3);
        // Lua already holds 0 from the last row, so only an assignment that counts without a
        // change can bring the display back from 3.
        t.Run("QualitySettings.vSyncCount = 0");
        t.Step();
        Assert.Equal(0, display.VSyncCount);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_builds_meshes_combines_them_at_their_transforms_and_a_mesh_renderer_draws_the_result(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // Combining appends the meshes in order, so the right triangle's vertices follow the
        // left's and its indices are raised by 3. Lua arrays start at 1 while the indices in them
        // start at 0: vertices[5] is the right triangle's second corner at 1 + 3 = 4, and
        // triangles[6] holds 5. Index 9 points past the six vertices, so that assignment raises an
        // error and leaves the earlier triangles in place.
        var results = t.Run("""
            local function triangle()
              local m = Mesh.New()
              m.vertices = { Vector3.New(0, 0, 0), Vector3.New(1, 0, 0), Vector3.New(0, 1, 0) }
              m.uv = { Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(0, 1) }
              m.colors = { Color.red, Color.green, Color.blue }
              m.triangles = { 0, 1, 2 }
              return m
            end
            local left, right = GameObject.New("Left"), GameObject.New("Right")
            right.transform.position = Vector3.New(3, 0, 0)
            local both = Mesh.New()
            both:CombineMeshes({ triangle(), triangle() }, { left.transform, right.transform })
            local board = GameObject.New("Board")
            board:AddComponent("MeshFilter").sharedMesh = both
            local r = board:AddComponent("MeshRenderer")
            r.sharedMaterial = Material.New("Unlit/Texture")
            r.sharedMaterial.color = Color.New(1, 1, 1, 0.5)
            local cam = GameObject.New("Camera")
            cam.transform.position = Vector3.New(0, 0, -10)
            cam:AddComponent("Camera")
            local bad = pcall(function() both.triangles = { 0, 1, 9 } end)
            return both.vertexCount, both.vertices[5].x, #both.triangles, both.triangles[6], both.colors[6].b, r.bounds.size.x, bad
            """);
        t.Step();

        Assert.Equal([6.0, 4.0, 6.0, 5.0, 1.0, 4.0, false], results);
        var frame = ((HeadlessRenderer)t.Host.World.Renderer).LastFrame;
        // Exactly one draw call may carry triangles, so the combined mesh has to be drawn in one
        // go.
        var drawn = Assert.Single(frame, d => d.Triangles is not null).Triangles!;
        Assert.Equal([0, 1, 2, 3, 4, 5], drawn.Indices);
        // The last corner's blue is multiplied by the material's colour, which brings its alpha to
        // 0.5.
        Assert.Equal(new Zendra.Engine.Scene.Color(0, 0, 1, 0.5f), drawn.Colors[5]);
        // The camera's projection decides the drawn positions, so only their order is compared.
        Assert.True(drawn.Positions[4].X > drawn.Positions[1].X, "the right triangle is drawn to the right");
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_scripted_light_and_ambient_shade_a_lit_sprite_and_fog_set_from_lua_fades_it(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The lamp stands 5 units in front of the crate and is turned to face it. Its variable
        // first holds the GameObject and then the Light, so position and LookAt have to be set
        // before it is reassigned.
        t.Run("""
            local cam = GameObject.New("Camera")
            cam.transform.position = Vector3.New(0, 0, -10)
            cam:AddComponent("Camera")
            RenderSettings.ambientLight = Color.New(0.2, 0.2, 0.2, 1)
            local lamp = GameObject.New("Lamp")
            lamp.transform.position = Vector3.New(0, 0, -5)
            lamp.transform:LookAt(Vector3.New(0, 0, 0))
            lamp = lamp:AddComponent("Light")
            lamp.type = LightType.Spot
            lamp.color = Color.New(1, 0.5, 0, 1)
            lamp.range = 10
            lamp.spotAngle = 60
            local go = GameObject.New("Crate")
            local r = go:AddComponent("SpriteRenderer")
            r.sprite = Sprite.Create(Texture2D.New(4, 4), Rect.New(0, 0, 4, 4), Vector2.New(0.5, 0.5))
            r.sharedMaterial = Material.New("Sprites/Diffuse")
            """);
        t.Step();
        // Ambient plus a quarter of the lamp's colour, channel by channel: 0.2 + 0.25 = 0.45, 0.2
        // + 0.125 = 0.325, and 0.2 + 0 = 0.2.
        var lit = SpriteColour(t);
        // The lamp is disabled along with the fog's arrival, so the fog acts on the ambient share
        // alone. The camera is 10 units from the crate, which is the distance the density is
        // multiplied by.
        t.Run("""
            RenderSettings.fog = true
            RenderSettings.fogMode = FogMode.Exponential
            RenderSettings.fogDensity = 0.1
            RenderSettings.fogColor = Color.New(0, 0, 1, 1)
            GameObject.Find("Lamp"):GetComponent("Light").enabled = false
            """);
        t.Step();
        var fogged = SpriteColour(t);
        // Seven is no fog mode; the setter raises an error and pcall reports false.
        var wrong = t.Run("return pcall(function() RenderSettings.fogMode = 7 end)")[0];

        // 5 units into a range of 10: (1 - 0.5)² of the light, on top of the ambient.
        Assert.Equal(new Zendra.Engine.Scene.Color(0.45f, 0.325f, 0.2f, 1f), lit);
        // Ambient only, then e^-(0.1 × 10) of it shows through a blue fog.
        var v = (float)Math.Exp(-1);
        // In numbers, red and green come to about 0.074 and blue to about 0.706. The rounding
        // matches the three places that SpriteColour keeps.
        Assert.Equal(new Zendra.Engine.Scene.Color(MathF.Round(0.2f * v, 3), MathF.Round(0.2f * v, 3), MathF.Round((0.2f * v) + (1 - v), 3), 1f), fogged);
        Assert.Equal(false, wrong);
    }

    [Fact]
    public void A_scripted_line_follows_its_object_when_its_points_are_local()
    {
        using var t = new ToolkitHost();
        // The object is moved to x = 2 while its points start at x = 0. With world-space points,
        // as at first, that offset has no effect on the drawing; with local points it shifts the
        // line by two units.
        t.Run("""
            local cam = GameObject.New("Camera")
            cam.transform.position = Vector3.New(0, 0, -10)
            cam:AddComponent("Camera")
            local go = GameObject.New("Rope")
            go.transform.position = Vector3.New(2, 0, 0)
            line = go:AddComponent("LineRenderer")
            line:SetPositions({ Vector3.New(0, 0, 0), Vector3.New(1, 0, 0), Vector3.New(1, 1, 0) })
            line.startWidth = 0.1
            line.endWidth = 0.1
            """);
        t.Step();
        var world = Strips(t);
        // GetPosition counts from 0, so index 2 is the third point, (1, 1, 0).
        var r = t.Run("line.useWorldSpace = false return line.positionCount, line:GetPosition(2).y, line.useWorldSpace");
        t.Step();
        var local = Strips(t);

        Assert.Equal([3.0, 1.0, false], r);
        // Three points make two segments, each drawn as one quad.
        Assert.Equal(2, world.Count);
        Assert.Equal(2, local.Count);
        var pixelsPerUnit = (local[0] - world[0]) / 2;
        Assert.True(pixelsPerUnit > 0, "moved right by the object's two units");
        // The second segment has to shift by as many pixels as the first, which shows that the
        // whole line moved without stretching.
        Assert.Equal(local[1] - world[1], 2 * pixelsPerUnit, 3);
    }

    /// <summary>The left end (pixels) of each line segment drawn in the last frame (the camera's background left out).</summary>
    private static List<float> Strips(ToolkitHost t)
    {
        var renderer = (HeadlessRenderer)t.Host.World.Renderer;
        // Untextured world quads are the line's segments and the background. The background is
        // told apart by its top edge spanning the screen, so a segment that wide would be dropped
        // too. All four corners are searched for the smallest x because a segment's quad is turned
        // along its direction, and its top left corner need not be the leftmost.
        return [.. renderer.LastFrame
            .Where(d => d.Kind == DrawCallKind.Quad && d.SortOrder == Zendra.Engine.Rendering.DrawOrder.World && d.Quad.Texture.IsNone)
            .Select(d => d.Quad.Corners())
            .Where(c => Math.Abs(c.TopRight.X - c.TopLeft.X) < renderer.ScreenWidth)
            .Select(c => Math.Min(Math.Min(c.TopLeft.X, c.TopRight.X), Math.Min(c.BottomLeft.X, c.BottomRight.X)))];
    }

    /// <summary>
    /// Takes the frame's last quad to be the sprite, which holds while nothing else is drawn as a
    /// quad after it; Last throws if the frame has no quad at all. Rounding to three places lets
    /// the expected colours be worked out by hand.
    /// </summary>
    private static Zendra.Engine.Scene.Color SpriteColour(ToolkitHost t)
    {
        var c = ((HeadlessRenderer)t.Host.World.Renderer).LastFrame.Last(d => d.Kind == DrawCallKind.Quad).Quad.Color;
        return new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
    }
}
