using Xunit;
using Zendra.EndToEnd.Tests.Desktop;

namespace Zendra.EndToEnd.Tests.Audio;

/// <summary>
/// Real sound out of the program: a child process (the audio device is process-wide) runs a tiny
/// package in a window, so Raylib's device opens on ALSA, whose default PCM is captured. The
/// script plays looping music (440 Hz), one effect (1320 Hz, 0.5 s) a second of real time later,
/// a second after that turns both switches off, and then asks for both again. The capture is cut into 50 ms blocks and a Goertzel
/// filter per tone says what sounds in each.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class SoundOutputTests : IDisposable
{
    private const int Block = AlsaCapture.Rate / 20;
    private readonly string _package = Path.Combine(Path.GetTempPath(), "zendra-sound-pkg-" + Guid.NewGuid().ToString("N"));

    [SoundFact]
    public void Music_and_an_overlapping_effect_are_heard_in_their_windows_and_nothing_once_both_switches_are_off()
    {
        WritePackage();
        using var capture = new AlsaCapture();

        var run = DesktopProgram.Run(
            [_package, "--frames", "300", "--hidden-window", "--no-update", "--no-embedded-servers"],
            new Dictionary<string, string?> { ["HOME"] = capture.Home });
        var left = capture.Finish();

        Assert.True(run.Code == 0, run.All);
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

    private void WritePackage()
    {
        Directory.CreateDirectory(Path.Combine(_package, "StreamingAssets", "lua", "Logic"));
        Directory.CreateDirectory(Path.Combine(_package, "Resources", "sound"));
        Directory.CreateDirectory(Path.Combine(_package, "scenes"));
        File.WriteAllText(Path.Combine(_package, "StreamingAssets", "files.txt"), "");
        File.WriteAllText(Path.Combine(_package, "scenes", "first.scene.json"), """
            { "scene": "first", "objects": [ { "name": "GameManager", "components": [ { "type": "AudioSource" }, { "type": "Main" } ] } ] }
            """);
        // The music is longer than the measured part: a loop restarts on the next frame, and a frame
        // stalled by a loaded machine would leave a silent gap inside the windows.
        File.WriteAllBytes(Path.Combine(_package, "Resources", "sound", "music.wav"), Sounds.Wav(Sounds.Sine(440, 4, 44100, 0.4f), 44100));
        File.WriteAllBytes(Path.Combine(_package, "Resources", "sound", "click.wav"), Sounds.Wav(Sounds.Sine(1320, 0.5, 44100, 0.4f), 44100));
        var lua = Path.Combine(_package, "StreamingAssets", "lua");
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Network.lua"), "Network = {} function Network.Start() end function Network.Unload() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Game.lua"), """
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
            """);
    }
}
