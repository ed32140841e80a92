/*
 * Keeps clips and voices in tables keyed by handle id and drives the sound library from them. Play
 * gives a voice either an alias of the clip's loaded sound or, when it loops, a stream over the
 * clip's samples; a voice holds at most one of the two. Update must run every frame, since it
 * refills the streams, advances each voice's time and notices when playback has ended. Calls with
 * an unknown handle do nothing or return a default. Releasing goes from voices to clips to the
 * device, because aliases share their clip's sample data.
 */
using Raylib_cs;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Raylib.Audio;

/// <summary>
/// Plays clips on the machine's sound device. A voice played once sounds an alias of its clip's
/// sound, so one clip can sound on many voices at once; a looping voice streams the clip's
/// samples (<see cref="LoopStream"/>), so each loop runs into the next without a gap. The
/// library cannot seek a loaded sound, so the playback time is kept here from frame deltas.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Clip> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Ids are incremented before use, so they start at 1 and are not reused: the handle of a
    /// destroyed clip or voice finds nothing.
    /// </summary>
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
        // Has to come before the device is opened, as the probing for sound cards is what prints
        // the messages.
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
        // Whole frames only: 7 samples in 2 channels give 3 frames, and the seventh sample is
        // dropped below.
        var frames = samples.Length / channels;
        var handle = new AudioClipHandle(++_nextClip, (double)frames / sampleRate);
        // Copies the samples, so the caller's span need not outlive this call.
        _clips[handle.Id] = new Clip(samples[..(frames * channels)].ToArray(), channels, sampleRate);
        return handle;
    }

    public void DestroyClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var entry))
        {
            return;
        }

        // Voices let go first, since their aliases play from the sound that Unload frees.
        foreach (var voice in _voices.Values)
        {
            if (voice.Clip.Id == clip.Id)
            {
                voice.Release();
            }
        }

        entry.Unload();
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
        // With either handle unknown, whatever the voice is playing goes on untouched.
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var entry))
        {
            return;
        }

        // Drops the previous alias or stream and resets the time; the voice's loop setting and
        // volume survive.
        v.Release();
        v.Clip = clip;
        v.Playing = true;
        // An empty clip has nothing to stream, so it takes the alias path even when looping.
        if (v.Loop && entry.Frames > 0)
        {
            StartStream(v, entry, 0);
        }
        else
        {
            v.Alias = Rl.LoadSoundAlias(entry.Sound);
            v.HasAlias = true;
            Rl.SetSoundVolume(v.Alias, v.Volume);
            Rl.PlaySound(v.Alias);
        }
    }

    /// <summary>
    /// The alias stays loaded for the next Play or Release to free, while a stream is disposed at
    /// once.
    /// </summary>
    public void Stop(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && (v.HasAlias || v.Stream is not null))
        {
            if (v.HasAlias)
            {
                Rl.StopSound(v.Alias);
            }

            v.Stream?.Dispose();
            v.Stream = null;
            v.Playing = v.Paused = v.StartOnResume = false;
            v.Time = 0;
        }
    }

    public void Pause(VoiceHandle voice)
    {
        // Playing stays true during a pause; IsPlaying and Update test both flags.
        if (_voices.TryGetValue(voice.Id, out var v) && v.Playing && !v.Paused)
        {
            if (v.Stream is not null)
            {
                v.Stream.Pause();
            }
            else
            {
                Rl.PauseSound(v.Alias);
            }

            v.Paused = true;
        }
    }

    public void Resume(VoiceHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.Paused)
        {
            return;
        }

        // Restarted while paused: the sound was stopped then, and starts now.
        if (v.StartOnResume)
        {
            if (v.Stream is not null)
            {
                v.Stream.Start();
            }
            else
            {
                Rl.PlaySound(v.Alias);
            }
        }
        else if (v.Stream is not null)
        {
            v.Stream.Resume();
        }
        else
        {
            Rl.ResumeSound(v.Alias);
        }

        v.Paused = v.StartOnResume = false;
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) && v.Playing && !v.Paused;

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            // Stored even when nothing sounds, so that the next alias or stream starts at this
            // volume.
            v.Volume = Math.Clamp(volume, 0f, 1f);
            v.Stream?.SetVolume(v.Volume);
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
            // A stream takes the change at once; a voice sounding an alias turns into a stream
            // only when Update sees the sound end.
            v.Stream?.Loop = loop;
        }
    }

    public double GetTime(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Time : 0;

    /// <summary>A streamed (looping) voice is heard from the new position; a voice played once is heard only restarting from 0, other positions move the reported time only.</summary>
    public void SetTime(VoiceHandle voice, double seconds)
    {
        if (!_voices.TryGetValue(voice.Id, out var v))
        {
            return;
        }

        seconds = Math.Max(0, seconds);
        if (v.Stream is not null && _clips.TryGetValue(v.Clip.Id, out var entry))
        {
            var length = v.Clip.Length;
            // For a clip of 2 seconds, 5 becomes 1 when looping (5 % 2) and 2 otherwise.
            seconds = v.Loop ? seconds % length : Math.Min(seconds, length);
            var paused = v.Paused;
            // A stream takes its position only when constructed, so seeking replaces it, which
            // also discards the blocks already queued from the old position.
            v.Stream.Dispose();
            // The frame is seconds times rate, 1.5 s at 44100 Hz being frame 66150; the minimum
            // keeps it within the clip. A paused voice gets its stream unstarted.
            StartStream(v, entry, (int)Math.Min(entry.Frames, Math.Round(seconds * entry.Rate)), start: !paused);
            v.Paused = paused;
            // The new stream has never been started, so Resume must start it rather than resume
            // it.
            v.StartOnResume = paused;
        }
        else if (seconds == 0 && v.HasAlias && v.Playing)
        {
            Rl.StopSound(v.Alias);
            if (v.Paused)
            {
                v.StartOnResume = true;
            }
            else
            {
                Rl.PlaySound(v.Alias);
            }
        }

        v.Time = seconds;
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
            var length = v.Clip.Length;
            if (v.Stream is { } stream)
            {
                // Refill comes first so the device is fed on every frame. The clock decides the
                // end only when looping was turned off after the next pass had been queued.
                var ended = !stream.Refill() || (stream.EndsOnTime && v.Time >= length);
                if (!ended)
                {
                    // Looping, 1.99 s plus a 0.02 s frame in a 2 s clip gives 0.01. Otherwise the
                    // time waits at the length until the last block has been heard.
                    v.Time = v.Loop ? v.Time % length : Math.Min(v.Time, length);
                    continue;
                }

                stream.Dispose();
                v.Stream = null;
                v.Playing = false;
                v.Time = length;
                continue;
            }

            // For an alias the library says when the sound has ended; the time kept here does not
            // decide it.
            if (Rl.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            // Looping turned on while the clip played once: from here on it streams.
            if (v.Loop && _clips.TryGetValue(v.Clip.Id, out var entry) && entry.Frames > 0)
            {
                // The alias goes before the stream is made, so the voice does not hold both.
                v.ReleaseAlias();
                StartStream(v, entry, 0);
                v.Time %= length;
            }
            else
            {
                v.Playing = false;
                v.Time = length;
            }
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        // Set first, so a second Dispose returns early and IsAvailable turns false.
        _closed = true;
        foreach (var v in _voices.Values)
        {
            v.Release();
        }

        foreach (var clip in _clips.Values)
        {
            clip.Unload();
        }

        _voices.Clear();
        _clips.Clear();
        Rl.CloseAudioDevice();
    }

    private static void StartStream(Voice v, Clip clip, int startFrame, bool start = true)
    {
        // Loop is set before Start fills the first blocks. A new stream loops by default, so one
        // recreated by SetTime with looping off would otherwise wrap at the clip's end.
        v.Stream = new LoopStream(clip.Samples, clip.Channels, clip.Rate, startFrame) { Loop = v.Loop };
        v.Stream.SetVolume(v.Volume);
        if (start)
        {
            v.Stream.Start();
        }
    }

    /// <summary>A clip's samples (kept for the streams of looping voices) and, once a voice plays it once, its loaded sound.</summary>
    private sealed class Clip(float[] samples, int channels, int rate)
    {
        private Sound _sound;
        private bool _loaded;

        public float[] Samples { get; } = samples;

        public int Channels { get; } = channels;

        public int Rate { get; } = rate;

        public int Frames => Samples.Length / Channels;

        public Sound Sound
        {
            get
            {
                // Loaded on first use, so a clip that is only streamed never takes a second copy
                // of its samples in the library.
                if (!_loaded)
                {
                    fixed (float* data = Samples)
                    {
                        // SampleCount is in frames, not single values, and 32 bits matches the
                        // float samples. The array is pinned only for the load, which makes its
                        // own copy.
                        var wave = new Wave { SampleCount = (uint)Frames, SampleRate = (uint)Rate, SampleSize = 32, Channels = (uint)Channels, Data = data };
                        _sound = Rl.LoadSoundFromWave(wave);
                    }

                    _loaded = true;
                }

                return _sound;
            }
        }

        public void Unload()
        {
            if (_loaded)
            {
                // Clearing the flag makes a second Unload harmless.
                _loaded = false;
                Rl.UnloadSound(_sound);
            }
        }
    }

    private sealed class Voice
    {
        public AudioClipHandle Clip;
        /// <summary>
        /// Meaningful only while HasAlias is true.
        /// </summary>
        public Sound Alias;
        public bool HasAlias;
        public LoopStream? Stream;
        public bool Playing;
        public bool Paused;

        // Restarted while paused: nothing sounds until Resume starts it.
        public bool StartOnResume;
        public bool Loop;
        public float Volume = 1f;
        public double Time;

        /// <summary>
        /// Keeps Playing and Time, which lets Update swap the alias for a stream in mid-playback.
        /// </summary>
        public void ReleaseAlias()
        {
            if (HasAlias)
            {
                Rl.StopSound(Alias);
                Rl.UnloadSoundAlias(Alias);
                HasAlias = false;
            }
        }

        public void Release()
        {
            ReleaseAlias();
            Stream?.Dispose();
            Stream = null;
            Playing = Paused = StartOnResume = false;
            Time = 0;
        }
    }
}
