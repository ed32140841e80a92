using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Raylib.Audio;

namespace Zendra.Engine.Raylib.Tests.Audio;

public sealed class SilentAudioTests
{
    [Fact]
    public void Without_sound_voices_still_play_for_their_clip_length_and_loop()
    {
        var audio = new SilentAudio();
        var clip = audio.CreateClip(new float[44100], 1, 44100);
        var once = audio.CreateVoice();
        var looped = audio.CreateVoice();
        audio.SetLoop(looped, true);

        audio.Play(once, clip);
        audio.Play(looped, clip);
        audio.Update(0.6);
        var midway = (audio.IsPlaying(once), audio.GetTime(once));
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
        var lines = new List<LogEntry>();
        // Other tests log at the same time: keep the sound lines only.
        void Capture(LogEntry e)
        {
            if (e.Message.Contains("sound", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("audio", StringComparison.OrdinalIgnoreCase))
            {
                lock (lines)
                {
                    lines.Add(e);
                }
            }
        }

        Log.Subscribe(Capture);
        DeviceProbe probe;
        try
        {
            var device = RaylibAudio.Open();
            probe = new DeviceProbe(device.IsAvailable, device is SilentAudio);
            (device as IDisposable)?.Dispose();
        }
        finally
        {
            Log.Unsubscribe(Capture);
        }

        if (probe.Silent)
        {
            Assert.False(probe.Available);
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
