using Raylib_cs;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Raylib.Audio;

/// <summary>
/// Plays clips on the machine's sound device. Each voice plays an alias of its clip, so one
/// clip can sound on many voices at once. The library cannot seek a loaded sound, so the
/// playback time is kept here from frame deltas.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, (Sound Sound, AudioClipHandle Handle)> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private int _nextClip;
    private int _nextVoice;
    private bool _closed;

    private RaylibAudio()
    {
    }

    public bool IsAvailable => !_closed;

    /// <summary>Opens the sound device; without one, says so in one log line and returns a silent device.</summary>
    public static IAudioDevice Open()
    {
        AlsaMessages.Silence();
        RaylibTraceLog.Quietly(Rl.InitAudioDevice);
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Warning("audio: no sound device found, playback is silent");
            return new SilentAudio();
        }

        return new RaylibAudio();
    }

    public AudioClipHandle CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var frames = samples.Length / channels;
        Sound sound;
        fixed (float* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)sampleRate, SampleSize = 32, Channels = (uint)channels, Data = data };
            sound = Rl.LoadSoundFromWave(wave);
        }

        var handle = new AudioClipHandle(++_nextClip, (double)frames / sampleRate);
        _clips[handle.Id] = (sound, handle);
        return handle;
    }

    public void DestroyClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var entry))
        {
            return;
        }

        foreach (var voice in _voices.Values)
        {
            if (voice.Clip.Id == clip.Id)
            {
                voice.Release();
            }
        }

        Rl.UnloadSound(entry.Sound);
    }

    public VoiceHandle CreateVoice()
    {
        var handle = new VoiceHandle(++_nextVoice);
        _voices[handle.Id] = new Voice();
        return handle;
    }

    public void DestroyVoice(VoiceHandle voice)
    {
        if (_voices.Remove(voice.Id, out var v))
        {
            v.Release();
        }
    }

    public void Play(VoiceHandle voice, AudioClipHandle clip)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var entry))
        {
            return;
        }

        v.Release();
        v.Clip = clip;
        v.Alias = Rl.LoadSoundAlias(entry.Sound);
        v.HasAlias = true;
        Rl.SetSoundVolume(v.Alias, v.Volume);
        Rl.PlaySound(v.Alias);
        v.Playing = true;
        v.Paused = false;
        v.Time = 0;
    }

    public void Stop(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.HasAlias)
        {
            Rl.StopSound(v.Alias);
            v.Playing = v.Paused = false;
            v.Time = 0;
        }
    }

    public void Pause(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.Playing && !v.Paused)
        {
            Rl.PauseSound(v.Alias);
            v.Paused = true;
        }
    }

    public void Resume(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.Paused)
        {
            Rl.ResumeSound(v.Alias);
            v.Paused = false;
        }
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) && v.Playing && !v.Paused;

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
            if (v.HasAlias)
            {
                Rl.SetSoundVolume(v.Alias, v.Volume);
            }
        }
    }

    public void SetLoop(VoiceHandle voice, bool loop)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Loop = loop;
        }
    }

    public double GetTime(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Time : 0;

    /// <summary>Only a restart from 0 is heard; other positions move the reported time only.</summary>
    public void SetTime(VoiceHandle voice, double seconds)
    {
        if (!_voices.TryGetValue(voice.Id, out var v))
        {
            return;
        }

        if (seconds <= 0 && v.HasAlias && v.Playing)
        {
            Rl.StopSound(v.Alias);
            Rl.PlaySound(v.Alias);
        }

        v.Time = Math.Max(0, seconds);
    }

    public void Update(double delta)
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.Paused)
            {
                continue;
            }

            v.Time += delta;
            if (Rl.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            if (v.Loop)
            {
                Rl.PlaySound(v.Alias);
                v.Time = v.Clip.Length > 0 ? v.Time % v.Clip.Length : 0;
            }
            else
            {
                v.Playing = false;
                v.Time = v.Clip.Length;
            }
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        foreach (var v in _voices.Values)
        {
            v.Release();
        }

        foreach (var (sound, _) in _clips.Values)
        {
            Rl.UnloadSound(sound);
        }

        _voices.Clear();
        _clips.Clear();
        Rl.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public AudioClipHandle Clip;
        public Sound Alias;
        public bool HasAlias;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume = 1f;
        public double Time;

        public void Release()
        {
            if (HasAlias)
            {
                Rl.StopSound(Alias);
                Rl.UnloadSoundAlias(Alias);
                HasAlias = false;
            }

            Playing = Paused = false;
            Time = 0;
        }
    }
}
