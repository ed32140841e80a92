using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;

namespace Zendra.Engine.Raylib.Audio;

/// <summary>
/// Stands in when the machine has no sound device: nothing is heard, but voices keep their
/// playback time and end on time, so games behave as with sound.
/// </summary>
public sealed class SilentAudio : IAudioDevice
{
    private readonly HeadlessAudio _virtual = new();

    public bool IsAvailable => false;

    public AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate) => _virtual.CreateClip(samples, channels, sampleRate);

    public void DestroyClip(AudioClipHandle clip) => _virtual.DestroyClip(clip);

    public VoiceHandle CreateVoice() => _virtual.CreateVoice();

    public void DestroyVoice(VoiceHandle voice) => _virtual.DestroyVoice(voice);

    public void Play(VoiceHandle voice, AudioClipHandle clip) => _virtual.Play(voice, clip);

    public void Stop(VoiceHandle voice) => _virtual.Stop(voice);

    public void Pause(VoiceHandle voice) => _virtual.Pause(voice);

    public void Resume(VoiceHandle voice) => _virtual.Resume(voice);

    public bool IsPlaying(VoiceHandle voice) => _virtual.IsPlaying(voice);

    public void SetVolume(VoiceHandle voice, float volume) => _virtual.SetVolume(voice, volume);

    public void SetLoop(VoiceHandle voice, bool loop) => _virtual.SetLoop(voice, loop);

    public double GetTime(VoiceHandle voice) => _virtual.GetTime(voice);

    public void SetTime(VoiceHandle voice, double seconds) => _virtual.SetTime(voice, seconds);

    public void Update(double delta) => _virtual.Update(delta);
}
