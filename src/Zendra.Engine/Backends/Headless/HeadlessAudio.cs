/*
 * Keeps clips and voices in two dictionaries keyed by handle id, and no samples, only each clip's
 * length. Time moves only when Update is called with a delta, which it passes to each voice. Calls
 * with an unknown voice are ignored or answer false or 0, except GetVoice, which throws.
 */
namespace Zendra.Engine.Backends.Headless;

/// <summary>
/// Audio device without sound: voices keep a virtual playback position that advances with each
/// frame's delta, ends (or loops) at the clip's length, and can be inspected by tests.
/// </summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly Dictionary<int, AudioClipHandle> _clips = [];
    private readonly Dictionary<int, HeadlessVoice> _voices = [];
    /// <summary>
    /// Both counters are incremented before use, so the first id is 1 and a clip never gets 0,
    /// which means "no clip".
    /// </summary>
    private int _nextClip;
    private int _nextVoice;

    public bool IsAvailable => true;

    public IReadOnlyCollection<HeadlessVoice> Voices => _voices.Values;

    public AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Samples are interleaved, so the length divides by channels as well: 88200 samples in 2
        // channels at 44100 Hz last 1 second.
        var clip = new AudioClipHandle(++_nextClip, (double)samples.Length / channels / sampleRate);
        _clips[clip.Id] = clip;
        return clip;
    }

    public void DestroyClip(AudioClipHandle clip)
    {
        _clips.Remove(clip.Id);
        // Voices still on this clip are stopped, as its id can no longer be played.
        foreach (var voice in _voices.Values)
        {
            if (voice.Clip.Id == clip.Id)
            {
                voice.Stop();
            }
        }
    }

    public VoiceHandle CreateVoice()
    {
        var handle = new VoiceHandle(++_nextVoice);
        _voices[handle.Id] = new HeadlessVoice(handle);
        return handle;
    }

    public void DestroyVoice(VoiceHandle voice) => _voices.Remove(voice.Id);

    public HeadlessVoice GetVoice(VoiceHandle voice) => _voices[voice.Id];

    public void Play(VoiceHandle voice, AudioClipHandle clip)
    {
        // Both handles must be known; otherwise the voice keeps what it was doing.
        if (_voices.TryGetValue(voice.Id, out var v) && _clips.ContainsKey(clip.Id))
        {
            v.Start(clip);
        }
    }

    public void Stop(VoiceHandle voice) => Find(voice)?.Stop();

    public void Pause(VoiceHandle voice)
    {
        if (Find(voice) is { } v)
        {
            // IsPlaying is read before it is cleared, so only a sounding voice becomes paused and
            // Resume cannot start a stopped one.
            v.IsPaused = v.IsPlaying;
            v.IsPlaying = false;
        }
    }

    public void Resume(VoiceHandle voice)
    {
        if (Find(voice) is { IsPaused: true } v)
        {
            v.IsPaused = false;
            v.IsPlaying = true;
        }
    }

    public bool IsPlaying(VoiceHandle voice) => Find(voice)?.IsPlaying ?? false;

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (Find(voice) is { } v)
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    public void SetLoop(VoiceHandle voice, bool loop)
    {
        if (Find(voice) is { } v)
        {
            v.Loop = loop;
        }
    }

    public double GetTime(VoiceHandle voice) => Find(voice)?.Time ?? 0.0;

    public void SetTime(VoiceHandle voice, double seconds)
    {
        if (Find(voice) is { } v)
        {
            // Kept within the voice's current clip: seeking to 5 in a 2 second clip lands on 2.
            v.Time = Math.Clamp(seconds, 0.0, v.Clip.Length);
        }
    }

    public void Update(double delta)
    {
        foreach (var voice in _voices.Values)
        {
            voice.Advance(delta);
        }
    }

    private HeadlessVoice? Find(VoiceHandle voice) => _voices.GetValueOrDefault(voice.Id);
}
