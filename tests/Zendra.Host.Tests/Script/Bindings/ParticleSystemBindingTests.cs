/*
 * Configures a ParticleSystem from Lua, steps 1/60 second frames and checks how many particles
 * live and how they are drawn. Emission rate, lifetime and frame count together fix the expected
 * numbers, so changing one of them means working out the others again. The second test looks at
 * the headless renderer's last frame, for which it first sets up a camera.
 */
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Particles spawned, aged and drawn from a script-driven emitter.</summary>
[Collection(HostCollection.Name)]
public sealed class ParticleSystemBindingTests
{
    [Fact]
    public void An_emitter_spawns_at_its_rate_particles_die_at_their_lifetime_and_stop_lets_them_finish()
    {
        using var t = new ToolkitHost();
        t.Run("""
            local go = GameObject.New("Sparks")
            ps = go:AddComponent("ParticleSystem")
            ps.emissionRate = 60
            ps.startLifetime = 0.5
            ps.startSpeed = 2
            ps.startSize = 1
            ps.endSize = 0
            ps.startColor = Color.white
            ps.endColor = Color.New(1, 1, 1, 0)
            ps:SetSeed(7)
            ps:Play()
            """);
        t.Step(10);
        var early = t.Run("return ps.particleCount, ps.isPlaying");
        t.Step(40);
        var steady = t.Run("return ps.particleCount, ps.bounds.size.x > 1")[0];
        t.Run("ps:Stop()");
        // Forty frames are about 0.67 seconds, longer than the 0.5 second lifetime, so the
        // particles born before Stop are gone.
        t.Step(40);
        var after = t.Run("ps:Emit(3) return ps.particleCount, ps.isPlaying");

        Assert.Equal([10.0, true], early);
        // A rate of 60 times a lifetime of 0.5 leaves 30 alive once births and deaths balance; one
        // either side is allowed for the frame in which a particle expires.
        Assert.InRange((double)steady!, 29, 31);
        // The 3 come from Emit alone, which adds particles to a stopped system without making it
        // play.
        Assert.Equal([3.0, false], after);
    }

    [Fact]
    public void Particles_are_drawn_as_quads_that_fade_over_their_life()
    {
        using var t = new ToolkitHost();
        var camera = t.Host.World.CreateObject("Main Camera");
        camera.Tag = Zendra.Engine.Rendering.Camera.MainCameraTag;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Zendra.Engine.Rendering.Camera>();
        t.Run("""
            ps = GameObject.New("Puff"):AddComponent("ParticleSystem")
            ps.startLifetime = 1
            ps.startColor = Color.New(1, 0, 0, 1)
            ps.endColor = Color.New(1, 0, 0, 0)
            ps:Emit(2)
            """);
        var renderer = (HeadlessRenderer)t.Host.World.Renderer;
        t.Step(30);
        // Pure red picks the particles out from other quads.
        var quads = renderer.LastFrame.Where(c => c.Kind == DrawCallKind.Quad && c.Quad.Color.R == 1 && c.Quad.Color.G == 0).ToList();

        Assert.Equal(2, quads.Count);
        // Thirty frames are half of the one-second life, so alpha on its way from 1 to 0 is near
        // 0.5.
        Assert.All(quads, q => Assert.InRange(q.Quad.Color.A, 0.4f, 0.6f));
    }
}
