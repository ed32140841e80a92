namespace Zendra.Engine.Backends;

/// <summary>
/// Plays decoded clips on voices. A device without sound hardware reports
/// <see cref="IsAvailable"/> false and accepts every call without effect.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Takes interleaved float samples in [-1, 1].</summary>
    AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate);

    void DestroyClip(AudioClipHandle clip);

    VoiceHandle CreateVoice();

    void DestroyVoice(VoiceHandle voice);

    /// <summary>Starts <paramref name="clip"/> from the beginning on the voice, replacing what it played.</summary>
    void Play(VoiceHandle voice, AudioClipHandle clip);

    void Stop(VoiceHandle voice);

    void Pause(VoiceHandle voice);

    void Resume(VoiceHandle voice);

    bool IsPlaying(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    void SetLoop(VoiceHandle voice, bool loop);

    /// <summary>Playback position in seconds.</summary>
    double GetTime(VoiceHandle voice);

    void SetTime(VoiceHandle voice, double seconds);

    /// <summary>Called once per frame with the real frame delta (streams refill, virtual time moves).</summary>
    void Update(double delta);
}
