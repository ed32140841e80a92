/*
 * Checks how the window's multisampling, frame pacing and vertical sync react when a running
 * World's quality settings change. Each test runs in fixture.Run, on the thread that owns the
 * window, and builds a World over window.Backends. Settings are written to the world and reach the
 * window only during world.Step, so assertions stand on both sides of a step. The window is shared
 * with other tests, so pacing changes are undone in finally blocks.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Xunit;
using Zendra.Engine.Loop;

namespace Zendra.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibDisplayQualityTests(WindowFixture fixture)
{
    /// <summary>
    /// Name handed to glGetIntegerv to ask how many samples per pixel the current framebuffer has.
    /// </summary>
    private const int GlSamples = 0x80A9;

    [WindowFact]
    public void A_window_opened_with_anti_aliasing_4_is_multisampled_and_a_later_change_waits_for_the_next_opening() =>
        fixture.Run(window =>
        {
            Assert.Equal(4, window.Options.AntiAliasing);
            Assert.True(Raylib_cs.Raylib.IsWindowState(ConfigFlags.Msaa4xHint));
            // The window flag only tells what was asked for, so the graphics driver is asked too.
            Assert.Equal(4, SamplesOfTheDrawnBuffer());
            var world = new World(window.Backends);
            Assert.Equal((4, 4), (window.DisplayQuality.AntiAliasing, world.QualitySettings.AntiAliasing));

            using var log = new LogRecorder(thisThreadOnly: true);
            // 8 and 2 open as the library's 4 samples, as this window has: nothing to say; 0 is told once.
            foreach (var samples in new[] { 8, 0, 2, 0, 4 })
            {
                world.QualitySettings.AntiAliasing = samples;
                world.Step(1.0 / 60);
            }

            Assert.Equal(["window: anti-aliasing 0 takes effect when the window opens again (this one opened with 4; the desktop program takes --anti-aliasing 0)"], log.Lines("window: anti-aliasing"));
            Assert.Equal(4, SamplesOfTheDrawnBuffer());
        });

    [WindowFact]
    public void The_frame_profile_counts_the_windows_swap_and_frame_rate_wait_apart_from_drawing() =>
        fixture.Run(window =>
        {
            var world = new World(window.Backends);
            // At 30 frames a second a nearly empty frame must wait for most of its time, which
            // gives Present something to measure.
            window.SetTargetFrameRate(30);
            try
            {
                world.Profile.Enabled = true;
                world.Step(1.0 / 30);
                world.Step(1.0 / 30);
                var t = world.Profile.Last;

                Assert.True(t.Present > 0, t.ToString());
                // The parts must add up to the total to six decimals, so the wait is neither lost
                // nor counted twice.
                Assert.Equal(t.Total, t.Scripts + t.Update + t.Physics + t.Drawing + t.Gui + t.Other + t.Present, 6);
            }
            finally
            {
                window.SetTargetFrameRate(window.Options.TargetFrameRate);
            }
        });

    [WindowFact]
    public void The_window_vertical_sync_follows_what_the_game_sets_from_the_end_of_that_frame() =>
        fixture.Run(window =>
        {
            var world = new World(window.Backends);
            var display = window.DisplayQuality;
            Assert.True(display.SetsSwapInterval);
            window.SetTargetFrameRate(30);
            try
            {
                world.Step(1.0 / 60);
                // The engine's default (1) is not applied: the window keeps the pacing it opened with.
                Assert.Equal((1, 0, false, 30), (world.QualitySettings.VSyncCount, display.VSyncCount, VSyncState, display.PacedFrameRate));

                // set, applied; while blanks are waited for, the target frame rate no longer paces
                foreach (var (set, applied) in new[] { (1, 1), (0, 0), (3, 3), (9, 4), (1, 1), (-1, 0) })
                {
                    world.QualitySettings.VSyncCount = set;
                    // Before the step the window still holds the previous value, so neighbouring
                    // rows need different applied values: 0, then 1, 0, 3, 4, 1, 0. A new row that
                    // repeats its neighbour's applied value fails here.
                    Assert.NotEqual(applied, display.VSyncCount);
                    world.Step(1.0 / 60);
                    // Count 9 is held to 4 and -1 to 0. With 0 applied, pacing falls back to the
                    // 30 set above.
                    var paced = applied > 0 && display.WaitsForBlanks ? 0 : 30;
                    Assert.Equal((applied, applied > 0, paced), (display.VSyncCount, VSyncState, display.PacedFrameRate));
                }
            }
            finally
            {
                // The fixture opened the window with no frame rate limit, and later tests on it
                // expect that again.
                display.SetVSyncCount(0);
                window.SetTargetFrameRate(0);
            }
        });

    private static bool VSyncState => Raylib_cs.Raylib.IsWindowState(ConfigFlags.VSyncHint);

    private static int SamplesOfTheDrawnBuffer()
    {
        // The query answers for the context current on the calling thread, so this has to be
        // called inside fixture.Run.
        var gl = NativeLibrary.Load("libGL.so.1");
        var get = Marshal.GetDelegateForFunctionPointer<GetInteger>(NativeLibrary.GetExport(gl, "glGetIntegerv"));
        get(GlSamples, out var samples);
        return samples;
    }

    private delegate void GetInteger(int name, out int value);
}
