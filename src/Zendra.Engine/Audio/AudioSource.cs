using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Audio;

/// <summary>
/// Plays a clip (looping or not) on its own voice of the world's audio device, and one-shots on
/// extra voices that overlap it. With a <see cref="SpatialBlend"/> above 0 the volume falls with
/// the distance to the <see cref="AudioListener"/> (MinDistance / distance beyond MinDistance,
/// silent past MaxDistance), by that share of the fall.
/// </summary>
[ComponentType("AudioSource")]
public sealed partial class AudioSource : Behaviour
{
    private readonly List<(VoiceHandle Voice, float Scale)> _oneShots = [];
    private float _spatialBlend;
    private VoiceHandle _voice;
    private float _volume = 1f;
    private bool _loop;

    [Persist("clip")]
    public AudioClip? Clip { get; set; }

    [Persist("loop", CopyField = nameof(_loop))]
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (!_voice.IsNone)
            {
                Device.SetLoop(_voice, value);
            }
        }
    }

    /// <summary>0 to 1; also scales the one-shots.</summary>
    [Persist("volume", CopyField = nameof(_volume))]
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    [Persist("playOnAwake")]
    public bool PlayOnAwake { get; set; }

    /// <summary>Spatial sound in full (a blend of 1) or not at all; see <see cref="SpatialBlend"/>.</summary>
    [Persist("spatial")]
    public bool Spatial
    {
        get => _spatialBlend > 0;
        set => SpatialBlend = value ? 1f : 0f;
    }

    /// <summary>0: plain (2D) sound; 1: fully spatial; between: the distance fade only that far.</summary>
    [Persist("spatialBlend")]
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            // Applied now: a source turned plain is no longer faded each frame.
            _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsAttached)
            {
                ApplyVolumes();
            }
        }
    }

    [Persist("minDistance")]
    public float MinDistance { get; set; } = 1f;

    [Persist("maxDistance")]
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The clip of <see cref="Play"/> is sounding (one-shots not counted).</summary>
    public bool IsPlaying => !_voice.IsNone && Device.IsPlaying(_voice);

    /// <summary>Playback position of the clip in seconds.</summary>
    public double Time => _voice.IsNone ? 0 : Device.GetTime(_voice);

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            var n = 0;
            foreach (var (voice, _) in _oneShots)
            {
                n += Device.IsPlaying(voice) ? 1 : 0;
            }

            return n;
        }
    }

    private IAudioDevice Device => World.Audio;

    /// <summary>Plays a clip once at a world position on a temporary object that goes when it ends.</summary>
    public static AudioSource PlayClipAtPoint(World world, AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clip);
        var emitter = world.CreateObject("One shot audio");
        emitter.Transform.Position = position;
        var source = emitter.AddComponent<AudioSource>();
        source.Spatial = true;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        world.Destroy(emitter, Math.Max(clip.Length, 0.01f) + 0.05);
        return source;
    }

    public void Play()
    {
        EnsureVoice();
        if (Clip is null)
        {
            Device.Stop(_voice);
            return;
        }

        var handle = DeviceClips.Upload(Device, Clip);
        if (handle.IsNone)
        {
            Device.Stop(_voice);
            return;
        }

        Device.SetLoop(_voice, _loop);
        ApplyVolumes();
        Device.Play(_voice, handle);
    }

    public void Stop()
    {
        if (!_voice.IsNone)
        {
            Device.Stop(_voice);
        }
    }

    public void Pause()
    {
        if (!_voice.IsNone)
        {
            Device.Pause(_voice);
        }
    }

    public void UnPause()
    {
        if (!_voice.IsNone)
        {
            Device.Resume(_voice);
        }
    }

    /// <summary>Plays the clip once beside whatever this source plays, at Volume × volumeScale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var handle = DeviceClips.Upload(Device, clip);
        if (handle.IsNone)
        {
            return;
        }

        var scale = Math.Max(0f, volumeScale);
        var slot = -1;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            if (!Device.IsPlaying(_oneShots[i].Voice))
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            _oneShots.Add((Device.CreateVoice(), scale));
            slot = _oneShots.Count - 1;
        }

        var voice = _oneShots[slot].Voice;
        _oneShots[slot] = (voice, scale);
        Device.SetLoop(voice, false);
        Device.SetVolume(voice, Math.Clamp(_volume * scale * Attenuation(), 0f, 1f));
        Device.Play(voice, handle);
    }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (Spatial)
        {
            ApplyVolumes();
        }
    }

    protected override void OnDestroy()
    {
        var device = World.Audio;
        if (!_voice.IsNone)
        {
            device.DestroyVoice(_voice);
            _voice = default;
        }

        foreach (var (voice, _) in _oneShots)
        {
            device.DestroyVoice(voice);
        }

        _oneShots.Clear();
    }

    private void EnsureVoice()
    {
        if (_voice.IsNone)
        {
            _voice = Device.CreateVoice();
        }
    }

    private void ApplyVolumes()
    {
        if (_voice.IsNone && _oneShots.Count == 0)
        {
            return;
        }

        var attenuation = Attenuation();
        if (!_voice.IsNone)
        {
            Device.SetVolume(_voice, _volume * attenuation);
        }

        foreach (var (voice, scale) in _oneShots)
        {
            Device.SetVolume(voice, Math.Clamp(_volume * scale * attenuation, 0f, 1f));
        }
    }

    private float Attenuation()
    {
        if (!Spatial || AudioListener.Find(World) is not { } listener)
        {
            return 1f;
        }

        var distance = Vector3.Distance(listener.Transform.Position, Transform.Position);
        var fade = distance >= MaxDistance ? 0f : distance <= MinDistance ? 1f : MinDistance / distance;
        return 1f + ((fade - 1f) * _spatialBlend);
    }
}
