/*
 * Checks that audio keeps working without a sound device: voices on the silent backend advance by
 * the time given to Update, and opening the real backend yields a usable object either way. The
 * second test accepts both outcomes, since the machine decides which one occurs.
 */
using Xunit;
using Zendra.Engine.Raylib.Audio;

namespace Zendra.Engine.Raylib.Tests.Audio;

public sealed class SilentAudioTests
{
    [Fact]
    public void Without_sound_voices_still_play_for_their_clip_length_and_loop()
    {
        var audio = new SilentAudio();
        // 44100 samples on one channel at 44100 per second last exactly one second.
        var clip = audio.CreateClip(new float[44100], 1, 44100);
        var once = audio.CreateVoice();
        var looped = audio.CreateVoice();
        audio.SetLoop(looped, true);

        audio.Play(once, clip);
        audio.Play(looped, clip);
        audio.Update(0.6);
        var midway = (audio.IsPlaying(once), audio.GetTime(once));
        // The total is now 1.2 s: the single voice has passed its end, while the looped one has
        // wrapped round to 0.2.
        audio.Update(0.6);

        Assert.False(audio.IsAvailable);
        Assert.Equal((true, 0.6), midway);
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(looped));
        Assert.Equal(0.2, audio.GetTime(looped), 6);
    }

    [Fact]
    public void Opening_the_device_never_fails_and_a_missing_device_is_said_once()
    {
        DeviceProbe probe;
        var log = new LogRecorder();
        using (log)
        {
            var device = RaylibAudio.Open();
            // The answers are copied out before the device is disposed, so the checks below do not
            // touch a closed device.
            probe = new DeviceProbe(device.IsAvailable, device is SilentAudio);
            (device as IDisposable)?.Dispose();
        }

        // Other tests log at the same time: keep the sound lines only.
        var lines = log.Entries.Where(e => e.Message.Contains("sound", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();

        if (probe.Silent)
        {
            Assert.False(probe.Available);
            // Exactly one matching line is allowed, so a second message about the missing device
            // would fail here.
            var line = Assert.Single(lines);
            Assert.Contains("no sound device", line.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(probe.Available);
        }
    }

    private readonly record struct DeviceProbe(bool Available, bool Silent);
}
