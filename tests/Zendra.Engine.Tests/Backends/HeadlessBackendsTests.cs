/*
 * Checks the headless backends that stand behind a world when there is no window, sound device or
 * graphics card. Each test injects something through a backend, steps the world, and reads the
 * outcome from the world's state or from what the backend recorded. The backends and the world are
 * fields built anew for each test, since xUnit creates one instance of the class per test. Input
 * must be injected before the step that is meant to see it.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Backends;

public class HeadlessBackendsTests
{
    /// <summary>
    /// With a frame step of 0.25, Step without an argument advances a quarter of a second, so four
    /// frames make the 1 s clip used below.
    /// </summary>
    private readonly EngineBackends _backends = HeadlessBackends.Create(800, 600, frameStep: 0.25);
    private readonly World _world;

    public HeadlessBackendsTests()
    {
        _world = new World(_backends);
    }

    private HeadlessInput Input => (HeadlessInput)_backends.Input;

    private HeadlessAudio Audio => (HeadlessAudio)_backends.Audio;

    [Fact]
    public void Injected_input_shows_as_edges_for_one_frame_and_held_state_until_released()
    {
        Input.MoveMouse(new Vector2(10, 20));
        Input.PressMouse(0);
        Input.PressKey(KeyCode.A);
        Input.Type("hi");
        Input.Touch(3, new Vector2(5, 6), TouchPhase.Began);
        _world.Step();

        // The same state object is read after each later step, so it has to be updated in place
        // rather than replaced per frame.
        var state = _world.Input;
        Assert.Equal(new Vector2(10, 20), state.MousePosition);
        Assert.True(state.GetMouseButtonDown(0));
        Assert.True(state.GetMouseButton(0));
        Assert.True(state.GetKeyDown(KeyCode.A));
        Assert.Equal("hi", state.InputString);
        Assert.Equal(new Touch(3, new Vector2(5, 6), TouchPhase.Began), state.GetTouch(0));
        Assert.True(state.AnyKeyDown);

        _world.Step();
        Assert.False(state.GetMouseButtonDown(0));
        Assert.True(state.GetMouseButton(0));
        Assert.True(state.GetKey(KeyCode.A));
        // The touch was injected for one frame and is not carried over, unlike the mouse button
        // and key, which stay held until released.
        Assert.Equal(0, state.TouchCount);
        Assert.Equal(string.Empty, state.InputString);
        Assert.Equal(new Vector2(10, 20), state.MousePosition);

        Input.ReleaseMouse(0);
        Input.ReleaseKey(KeyCode.A);
        _world.Step();
        Assert.True(state.GetMouseButtonUp(0));
        Assert.False(state.GetMouseButton(0));
        Assert.True(state.GetKeyUp(KeyCode.A));
        Assert.False(state.AnyKey);
    }

    [Fact]
    public void Click_within_one_frame_gives_both_edges()
    {
        // Press and release land in the same frame, so both edges must be reported while the held
        // state already reads false. Code that polls only the held state would miss such a click.
        Input.Click(new Vector2(1, 2));
        _world.Step();
        Assert.True(_world.Input.GetMouseButtonDown(0));
        Assert.True(_world.Input.GetMouseButtonUp(0));
        Assert.False(_world.Input.GetMouseButton(0));
    }

    [Fact]
    public void Audio_voice_time_follows_frames_ends_or_loops()
    {
        // 44100 mono samples at 44100 per second are exactly one second.
        var clip = Audio.CreateClip(new float[44100], 1, 44100);
        Assert.Equal(1.0, clip.Length, 9);
        var once = Audio.CreateVoice();
        var looped = Audio.CreateVoice();
        Audio.SetLoop(looped, true);
        Audio.Play(once, clip);
        Audio.Play(looped, clip);

        _world.Step();
        _world.Step();
        Assert.Equal(0.5, Audio.GetTime(once), 9);
        Audio.Pause(once);
        // This step passes while the voice is paused, so its time stays at 0.5 and resuming
        // continues from there.
        _world.Step();
        Assert.Equal(0.5, Audio.GetTime(once), 9);
        Assert.False(Audio.IsPlaying(once));
        Audio.Resume(once);
        _world.Step();
        Assert.True(Audio.IsPlaying(once));
        Assert.Equal(0.75, Audio.GetTime(once), 9);
        // The voice goes from 0.75 to 1.0, which reaches the clip's length, and stops because it
        // does not loop.
        _world.Step();
        Assert.False(Audio.IsPlaying(once));

        Assert.True(Audio.IsPlaying(looped));
        // The looping voice was not paused and has had five steps: 1.25 s, which wraps to 0.25.
        Assert.Equal(0.25, Audio.GetTime(looped), 9);
        Audio.SetVolume(looped, 3f);
        // A volume above 1 is clamped to 1.
        Assert.Equal(1f, Audio.GetVoice(looped).Volume);
    }

    [Fact]
    public void Clock_advances_by_the_frame_delta()
    {
        var clock = (HeadlessClock)_backends.Clock;
        _world.Step();
        _world.Step(0.1);
        // One default step of 0.25 plus an explicit step of 0.1. The delta passed to Step replaces
        // the default for that frame.
        Assert.Equal(0.35, clock.RealTime, 9);
        Assert.Equal(0.35, _world.Time.RealtimeSinceStartup, 9);
    }

    [Fact]
    public void Renderer_keeps_the_last_frame_and_texture_pixels()
    {
        var renderer = (HeadlessRenderer)_backends.Renderer;
        var texture = renderer.CreateTexture(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Equal(2, texture.Width);
        // A texture takes four bytes per pixel, so 2 × 2 needs 16 bytes; three are refused.
        Assert.Throws<ArgumentException>(() => renderer.CreateTexture(2, 2, [1, 2, 3]));
        renderer.UpdateTexture(texture, [9, 9, 9, 9, 5, 6, 7, 8]);
        Assert.Equal(9, renderer.GetPixels(texture)[0]);

        var sprite = _world.CreateObject("Sprite").AddComponent<QuadDrawer>();
        sprite.Texture = texture;
        _world.Step();
        Assert.Single(renderer.LastFrame);
        var quad = renderer.LastFrame[0].Quad;
        Assert.Equal(texture, quad.Texture);
        // The quad starts at (10, 20) and is 20 wide and high, so its bottom right corner is (30,
        // 40) with y growing downwards.
        Assert.Equal(new Vector2(30, 40), quad.Corners().BottomRight);

        // Destruction happens at the end of a frame, so the first step may still draw the quad.
        // The second step is the one sure to record an empty frame.
        _world.Destroy(sprite.GameObject);
        _world.Step();
        _world.Step();
        Assert.Empty(renderer.LastFrame);
        renderer.DestroyTexture(texture);
        Assert.False(renderer.HasTexture(texture));
        // Height is two lines of 16. Width is that of the widest line, here two full-width
        // characters of 16 each.
        Assert.Equal(new Vector2(32, 32), renderer.MeasureText("abc\n世界", FontHandle.Default, 16));
    }

    /// <summary>
    /// Draws one quad per frame with a texture set from outside, which gives the renderer test
    /// something to record through the normal draw callback.
    /// </summary>
    private sealed class QuadDrawer : Behaviour
    {
        public TextureHandle Texture { get; set; }

        protected override void OnDraw(IRenderer renderer) =>
            renderer.DrawQuad(QuadDraw.FromRect(Texture, new System.Drawing.RectangleF(10, 20, 20, 20), Color.White, 1));
    }
}
