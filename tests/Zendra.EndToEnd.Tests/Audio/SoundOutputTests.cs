using Xunit;
using Zendra.EndToEnd.Tests.Desktop;

namespace Zendra.EndToEnd.Tests.Audio;

/// <summary>
/// Real sound out of the program: a child process (the audio device is process-wide) runs a tiny
/// package in a window, so Raylib's device opens on ALSA, whose default PCM is captured. The
/// script plays looping music (440 Hz), one effect (1320 Hz, 0.5 s) a second of real time later,
/// a second after that turns both switches off, and then asks for both again. The capture is cut into 50 ms blocks and a Goertzel
/// filter per tone says what sounds in each. A second script loops a short clip, pauses and resumes it.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class SoundOutputTests : IDisposable
{
    private const int Block = AlsaCapture.Rate / 20;
    private const int TonePeriod = AlsaCapture.Rate / 300;
    private const int PeriodsPerLoop = 37;
    private const int LoopSamples = TonePeriod * PeriodsPerLoop;
    private readonly string _package = Path.Combine(Path.GetTempPath(), "zendra-sound-pkg-" + Guid.NewGuid().ToString("N"));

    [SoundFact]
    public void Music_and_an_overlapping_effect_are_heard_in_their_windows_and_nothing_once_both_switches_are_off()
    {
        // The music is longer than the measured part, so this test hears the switches, not the loop.
        WritePackage(
            """
            Game = {}
            function Game.OnInitOK()
              local s = Zendra.LuaHelper.GetSoundManager()
              s:PlayBacksound("sound/music.wav")
              -- On real time: a loaded machine may run fewer frames, the sound card does not wait.
              coroutine.start(function()
                coroutine.waitrealtime(1)
                s:PlayEffect("sound/click.wav", 1)
                coroutine.waitrealtime(1)
                s:SetCanPlayBackSound(false)
                s:SetCanPlayEffect(false)
                coroutine.waitrealtime(0.2)
                s:PlayEffect("sound/click.wav", 1)
                s:PlayBacksound("sound/music.wav")
                print("TRIED")
              end)
            end
            """,
            ("music.wav", Sounds.Wav(Sounds.Sine(440, 4, 44100, 0.4f), 44100)),
            ("click.wav", Sounds.Wav(Sounds.Sine(1320, 0.5, 44100, 0.4f), 44100)));
        var (run, left) = RunCaptured();
        Assert.Contains("TRIED", run.All, StringComparison.Ordinal);
        var blocks = Classify(left);
        var timeline = new string(blocks);

        var musicStart = timeline.IndexOfAny(['M', 'B']);
        Assert.True(musicStart >= 0, "no music in the capture: " + timeline);
        var effectStart = timeline.IndexOf('B', StringComparison.Ordinal);
        var effectEnd = timeline.LastIndexOf('B');
        var soundEnd = timeline.LastIndexOfAny(['M', 'B', 'E', '?']);

        // Music alone first. The gaps between the script's steps are real time, which a loaded
        // machine stretches or squeezes in the capture, so they only have wide bounds; the
        // effect's own length is in samples and holds exactly.
        Assert.True(effectStart - musicStart is >= 8 and <= 40, "effect start " + timeline);
        Assert.DoesNotContain('.', timeline[musicStart..effectStart]);

        // The effect sounds over the music for its 0.5 s, and never alone while music is on.
        Assert.InRange(effectEnd - effectStart + 1, 8, 12);
        Assert.Equal(new string('B', effectEnd - effectStart + 1), timeline[effectStart..(effectEnd + 1)]);

        // Both off about half a second after the effect ended, then silence to the end (the
        // effect and the music asked for 0.2 s later are not heard).
        Assert.True(soundEnd - effectEnd is >= 3 and <= 40, "sound end " + timeline);
        Assert.True(timeline.Length - soundEnd > 15, "silent tail " + timeline);
        Assert.All(timeline[(soundEnd + 1)..], c => Assert.Equal('.', c));
        Assert.True(Sounds.Rms(left.AsSpan((soundEnd + 2) * Block)) < 1e-4);
    }

    /// <summary>
    /// A 0.12 s clip loops on a source for 1.5 s of real time, pauses for 0.4 s, goes on for
    /// 0.8 s and then plays to its end with looping turned off. With the pause cut out, the capture must be the clip looped without a break. The clip
    /// is a 300 Hz tone (37 whole periods; 160 samples a period at the capture's 48 kHz) whose
    /// loudness rises and falls once a loop: a gap shows as a run of silence, a lost or repeated
    /// sample as a step in the tone's phase, a lost or repeated period as the loudness no longer
    /// repeating every 37 periods.
    /// </summary>
    [SoundFact]
    public void A_looping_clip_runs_from_its_end_into_its_start_without_a_break_and_goes_on_from_where_it_paused()
    {
        WritePackage(
            """
            Game = {}
            function Game.OnInitOK()
              local s = Zendra.LuaHelper.GetSoundManager()
              local src = GameObject.New("Loop"):AddComponent("AudioSource")
              src.clip = s:LoadAudioClip("sound/loop.wav")
              src.loop = true
              src:Play()
              local latest = 0
              local function hold(seconds)
                local from = Time.realtimeSinceStartup
                while Time.realtimeSinceStartup - from < seconds do
                  latest = math.max(latest, src.time)
                  coroutine.step()
                end
              end
              coroutine.start(function()
                hold(1.5)
                src:Pause()
                coroutine.waitrealtime(0.4)
                src:UnPause()
                hold(0.8)
                -- Looping off: the pass being heard is the last (with a clip this short the next
                -- one is queued already, so the stream is cut where the device reaches its end).
                src.loop = false
                local from = Time.realtimeSinceStartup
                while src.isPlaying and Time.realtimeSinceStartup - from < 2 do
                  coroutine.step()
                end
                print("TIMES " .. latest .. " " .. tostring(src.isPlaying))
                print("TRIED")
              end)
            end
            """,
            ("loop.wav", Sounds.Wav(LoopTone(), 44100)));
        var (run, left) = RunCaptured();
        Assert.Contains("TRIED", run.All, StringComparison.Ordinal);

        // Two runs of sound, before and after the pause, and nothing else.
        var runs = SoundRuns(left);
        var described = string.Join(", ", runs.Select(r => $"{r.Start}..{r.End}"));
        Assert.True(runs.Count == 2, "runs of sound: " + described);
        var (before, after) = (runs[0], runs[1]);
        Assert.True(before.End - before.Start >= 8 * LoopSamples, "before the pause: " + described);
        Assert.True(after.End - after.Start >= 3 * LoopSamples, "after the pause: " + described);
        Assert.True(after.Start - before.End >= AlsaCapture.Rate / 20, "the pause: " + described);

        float[] joined = [.. left.AsSpan(before.Start, before.End - before.Start), .. left.AsSpan(after.Start, after.End - after.Start)];
        var splice = before.End - before.Start;
        var (amplitude, phase) = TonePerPeriod(joined);

        // Windows at the ends of the runs hold the start and the stop; the two at the splice may
        // be a sample or two off, as the edges of the pause are found to a sample.
        var first = 2;
        var last = amplitude.Length - 3;
        bool AtSplice(int k) => splice > (k * TonePeriod) - TonePeriod && splice < (k + 2) * TonePeriod;
        var steps = Enumerable.Range(first, last - first).Select(k => Wrap(phase[k + 1] - phase[k])).Order().ToArray();
        var drift = steps[steps.Length / 2];
        var worstStep = 0.0;
        var worstRepeat = 0.0;
        for (var k = first; k < last; k++)
        {
            Assert.True(amplitude[k] > 0.04, $"quiet at period {k} of {amplitude.Length} (splice at {splice / TonePeriod})");
            var step = Math.Abs(Wrap(phase[k + 1] - phase[k]) - drift);
            if (AtSplice(k))
            {
                Assert.True(step < 0.08, $"phase step {step:F4} at the splice, period {k}");
            }
            else
            {
                worstStep = Math.Max(worstStep, step);
            }

            if (k + PeriodsPerLoop < last && !AtSplice(k) && !AtSplice(k + PeriodsPerLoop))
            {
                worstRepeat = Math.Max(worstRepeat, Math.Abs(amplitude[k] - amplitude[k + PeriodsPerLoop]));
            }
        }

        var swing = amplitude[first..(first + PeriodsPerLoop)].Max() - amplitude[first..(first + PeriodsPerLoop)].Min();
        Assert.True(worstStep < 0.02, $"a phase step of {worstStep:F4} rad (one sample is 0.039)");
        Assert.True(swing > 0.15, $"loudness swing {swing:F3}");
        Assert.True(worstRepeat < 0.01, $"loudness differs by {worstRepeat:F4} a loop apart (swing {swing:F3})");

        // The reported time wraps at the clip's length; with looping off the pass ends by itself.
        var times = run.All[(run.All.IndexOf("TIMES ", StringComparison.Ordinal) + 6)..].Split([' ', '\n'], 3);
        Assert.InRange(double.Parse(times[0], System.Globalization.CultureInfo.InvariantCulture), 0.05, PeriodsPerLoop / 300.0);
        Assert.Equal("false", times[1].Trim());
    }

    /// <summary>
    /// Looping turned off a frame after a 1.5 s clip started: that pass is heard to its end, not a
    /// sample more or less, and the source then stops by itself. A short clip played once with
    /// looping turned on while it plays goes on looping after its first pass.
    /// </summary>
    [SoundFact]
    public void Looping_turned_off_ends_the_pass_at_the_clips_end_and_turned_on_during_a_single_play_goes_on_looping()
    {
        WritePackage(
            """
            Game = {}
            function Game.OnInitOK()
              local s = Zendra.LuaHelper.GetSoundManager()
              local function quiet(src)
                local from = Time.realtimeSinceStartup
                while src.isPlaying and Time.realtimeSinceStartup - from < 4 do
                  coroutine.step()
                end
                return not src.isPlaying
              end
              coroutine.start(function()
                local long = GameObject.New("Long"):AddComponent("AudioSource")
                long.clip = s:LoadAudioClip("sound/long.wav")
                long.loop = true
                long:Play()
                coroutine.step()
                long.loop = false
                local ended = quiet(long)
                coroutine.waitrealtime(0.3)
                local short = GameObject.New("Short"):AddComponent("AudioSource")
                short.clip = s:LoadAudioClip("sound/loop.wav")
                short:Play()
                short.loop = true
                coroutine.waitrealtime(0.6)
                local looping = short.isPlaying
                short:Stop()
                print("ENDS " .. tostring(ended) .. " " .. tostring(looping))
                print("TRIED")
              end)
            end
            """,
            ("long.wav", Sounds.Wav(Sounds.Sine(300, 1.5, 44100, 0.3f), 44100)),
            ("loop.wav", Sounds.Wav(LoopTone(), 44100)));
        var (run, left) = RunCaptured();
        Assert.Contains("ENDS true true", run.All, StringComparison.Ordinal);

        // The long clip once, whole (the edges are found to a sample or two); then the short one,
        // with at most one gap: where its single play hands over to looping.
        var runs = SoundRuns(left);
        var described = string.Join(", ", runs.Select(r => $"{r.Start}..{r.End}"));
        Assert.True(runs.Count is 2 or 3, "runs of sound: " + described);
        Assert.True(Math.Abs(runs[0].End - runs[0].Start - (AlsaCapture.Rate * 3 / 2)) <= 8, "the long clip: " + described);
        Assert.True(runs[1].End - runs[1].Start >= LoopSamples - 8, "the single play: " + described);
        Assert.True(runs[^1].End - runs[1].Start >= 3 * LoopSamples, "looping after it: " + described);
    }

    /// <summary>Runs the package in a hidden window for 300 frames with its sound captured; the run must end well.</summary>
    private (DesktopProgram.Finished Run, float[] Left) RunCaptured()
    {
        using var capture = new AlsaCapture();
        var run = DesktopProgram.Run(
            [_package, "--frames", "300", "--hidden-window", "--no-update", "--no-embedded-servers"],
            new Dictionary<string, string?> { ["HOME"] = capture.Home });
        var left = capture.Finish();
        Assert.True(run.Code == 0, run.All);
        return (run, left);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_package, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // '.' silence, 'M' music alone, 'B' music and effect, 'E' effect alone, '?' anything else.
    private static char[] Classify(float[] left)
    {
        var blocks = new char[left.Length / Block];
        for (var i = 0; i < blocks.Length; i++)
        {
            var block = left.AsSpan(i * Block, Block);
            if (Sounds.Rms(block) < 0.001)
            {
                blocks[i] = '.';
                continue;
            }

            var music = Sounds.ToneShare(block, 440, AlsaCapture.Rate) > 0.2;
            var effect = Sounds.ToneShare(block, 1320, AlsaCapture.Rate) > 0.2;
            blocks[i] = (music, effect) switch
            {
                (true, true) => 'B',
                (true, false) => 'M',
                (false, true) => 'E',
                _ => '?',
            };
        }

        return blocks;
    }

    // 37 periods of a 300 Hz tone at 44.1 kHz (147 samples a period) whose loudness (0.1 to 0.4)
    // rises and falls once; both run on through the end into the start. A loop is no whole number
    // of the device's usual blocks, so its end falls inside one.
    private static float[] LoopTone()
    {
        var samples = new float[147 * PeriodsPerLoop];
        for (var i = 0; i < samples.Length; i++)
        {
            var loudness = 0.25 + (0.15 * Math.Cos(2 * Math.PI * i / samples.Length));
            samples[i] = (float)(loudness * Math.Sin(2 * Math.PI * 300 * i / 44100));
        }

        return samples;
    }

    // Stretches of sound between runs of 16 or more silent samples (a tone at 0.1 or louder
    // passes zero within a sample).
    private static List<(int Start, int End)> SoundRuns(float[] samples)
    {
        var runs = new List<(int Start, int End)>();
        var start = -1;
        var quiet = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) >= 1e-3)
            {
                start = start < 0 ? i : start;
                quiet = 0;
                continue;
            }

            if (++quiet == 16 && start >= 0)
            {
                runs.Add((start, i - 15));
                start = -1;
            }
        }

        if (start >= 0)
        {
            runs.Add((start, samples.Length - quiet));
        }

        return runs;
    }

    // The 300 Hz tone's amplitude and phase in each whole period of the samples.
    private static (double[] Amplitude, double[] Phase) TonePerPeriod(float[] samples)
    {
        var n = samples.Length / TonePeriod;
        var amplitude = new double[n];
        var phase = new double[n];
        for (var k = 0; k < n; k++)
        {
            double re = 0, im = 0;
            for (var j = 0; j < TonePeriod; j++)
            {
                var angle = 2 * Math.PI * j / TonePeriod;
                re += samples[(k * TonePeriod) + j] * Math.Cos(angle);
                im -= samples[(k * TonePeriod) + j] * Math.Sin(angle);
            }

            amplitude[k] = 2 * Math.Sqrt((re * re) + (im * im)) / TonePeriod;
            phase[k] = Math.Atan2(im, re);
        }

        return (amplitude, phase);
    }

    private static double Wrap(double angle) => Math.IEEERemainder(angle, 2 * Math.PI);

    private void WritePackage(string gameLua, params (string Name, byte[] Wav)[] sounds)
    {
        Directory.CreateDirectory(Path.Combine(_package, "StreamingAssets", "lua", "Logic"));
        Directory.CreateDirectory(Path.Combine(_package, "Resources", "sound"));
        Directory.CreateDirectory(Path.Combine(_package, "scenes"));
        File.WriteAllText(Path.Combine(_package, "StreamingAssets", "files.txt"), "");
        File.WriteAllText(Path.Combine(_package, "scenes", "first.scene.json"), """
            { "scene": "first", "objects": [ { "name": "GameManager", "components": [ { "type": "AudioSource" }, { "type": "Main" } ] } ] }
            """);
        foreach (var (name, wav) in sounds)
        {
            File.WriteAllBytes(Path.Combine(_package, "Resources", "sound", name), wav);
        }

        var lua = Path.Combine(_package, "StreamingAssets", "lua");
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Network.lua"), "Network = {} function Network.Start() end function Network.Unload() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Game.lua"), gameLua);
    }
}
