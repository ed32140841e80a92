/*
 * Runs Lua chunks against a fresh ToolkitHost and checks rendering settings from both sides: the
 * values a chunk returns and, in the first two tests, the engine components found in the host's
 * world. Lua numbers come back as doubles, so the expected lists say 3.0 where the script counted
 * 3. The C# lookups use the names the scripts gave their objects, so the two must be changed
 * together.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Rendering;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Material copies, mesh and line edits, text meshes, fog distances, flips and emitter limits, from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class RenderingLuaTests
{
    [Fact]
    public void Materials_copy_properties_and_meshes_lines_and_text_meshes_keep_what_a_script_sets()
    {
        using var t = new ToolkitHost();
        // The line gets positionCount = 2 before SetPosition(1, ...), whose index is zero-based
        // and so writes the second point. A texture name that was not set, _None, must read back
        // as nil. Fractions such as 0.5 and 0.25 are exact in single precision, so the results can
        // be compared without a tolerance.
        var results = t.Run("""
            local tex = Texture2D.New(2, 2)
            local a = Material.New("Sprites/Default")
            a:SetTexture("_Detail", tex)
            a:SetFloat("_Glow", 0.5)
            local b = Material.New("Sprites/Default")
            b:CopyPropertiesFromMaterial(a)
            local go = GameObject.New("Board")
            local f = go:AddComponent("MeshFilter")
            local m = Mesh.New()
            m.vertices = { Vector3.zero, Vector3.right, Vector3.up }
            m.triangles = { 0, 1, 2 }
            f.mesh = m
            local line = GameObject.New("Line"):AddComponent("LineRenderer")
            line.positionCount = 2
            line:SetPosition(1, Vector3.New(4, 5, 6))
            local label = GameObject.New("Label"):AddComponent("TextMesh")
            label.characterSize = 0.25
            label.anchor = 4
            RenderSettings.fogStartDistance = 2
            RenderSettings.fogEndDistance = 20
            local sr = GameObject.New("Flipped"):AddComponent("SpriteRenderer")
            sr.flipY = true
            return b:GetTexture("_Detail") == tex, b:GetFloat("_Glow"), a:GetTexture("_None") == nil, f.mesh.vertexCount, f.sharedMesh == f.mesh,
              line:GetPosition(1).y, label.characterSize, label.anchor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, sr.flipY
            """);

        Assert.Equal([true, 0.5, true, 3.0, true, 5.0, 0.25, 4.0, 2.0, 20.0, true], results);
        // These two checks read the engine's components directly, so a binding that merely
        // remembered the value on the script side would fail here.
        Assert.True(t.Host.World.Find("Flipped")!.GetComponent<SpriteRenderer>()!.FlipY);
        Assert.Equal(new Vector3(4, 5, 6), t.Host.World.Find("Line")!.GetComponent<LineRenderer>()!.GetPosition(1));
    }

    [Theory]
    [InlineData("LightType", "Directional")]
    [InlineData("LightType", "Point")]
    [InlineData("LightType", "Spot")]
    [InlineData("FogMode", "Linear")]
    [InlineData("FogMode", "Exponential")]
    [InlineData("FogMode", "ExponentialSquared")]
    public void Light_kinds_and_fog_modes_set_from_their_tables_reach_the_engine(string table, string name)
    {
        using var t = new ToolkitHost();
        // The table and name are pasted into the Lua source, and both branches are compiled in
        // each case. With FogMode and Linear, the first branch contains LightType.Linear, which
        // does no harm because that branch does not run; lamp.type then keeps its default.
        var results = t.Run($"""
            local lamp = GameObject.New("Lamp"):AddComponent("Light")
            if "{table}" == "LightType" then lamp.type = LightType.{name} else RenderSettings.fogMode = FogMode.{name} end
            return lamp.type, RenderSettings.fogMode
            """);

        var light = t.Host.World.Find("Lamp")!.GetComponent<Light>()!;
        var fog = t.Host.World.RenderSettings.FogMode;
        var got = table == "LightType" ? light.Type.ToString() : fog.ToString();
        Assert.Equal(name, got);
        // The name check covers the one setting that was changed; this one also compares both
        // settings as numbers, so the untouched one must read the same in Lua and in the engine.
        Assert.Equal([(double)(int)light.Type, (double)(int)fog], results);
    }

    [Fact]
    public void An_emitter_holds_no_more_than_its_limit_and_starts_by_itself_only_when_asked()
    {
        using var t = new ToolkitHost();
        // Each object is inactive while its emitter is configured, so playOnAwake is already set
        // when SetActive(true) wakes it. The emitters are Lua globals because a later chunk reads
        // them.
        t.Run("""
            local capped = GameObject.New("Capped")
            capped:SetActive(false)
            ps = capped:AddComponent("ParticleSystem")
            ps.maxParticles = 5
            ps.startLifetime = 10
            ps.playOnAwake = true
            capped:SetActive(true)
            local quiet = GameObject.New("Quiet")
            quiet:SetActive(false)
            still = quiet:AddComponent("ParticleSystem")
            still.playOnAwake = false
            quiet:SetActive(true)
            """);
        t.Step();
        // Asking for 20 particles with a limit of 5 must leave exactly 5; the lifetime of 10 keeps
        // them from expiring meanwhile.
        var results = t.Run("ps:Emit(20) return ps.maxParticles, ps.particleCount, ps.playOnAwake, ps.isPlaying, still.playOnAwake, still.isPlaying");

        Assert.Equal([5.0, 5.0, true, true, false, false], results);
    }
}
