using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Audio;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Assets;
using Zendra.Host.Core;

namespace Zendra.Host.Audio;

/// <summary>
/// Background music and sound effects for the scripts: clips cached by the name they were asked
/// for, and two switches kept in the settings store so they survive restarts.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = "Zendra_BackSound";
    public const string SoundEffectKey = "Zendra_SoundEffect";

    /// <summary>The source on the managers' object: music, and the effects played with a volume scale.</summary>
    public AudioSource? audio;

    /// <summary>Clips by the name they were requested under; entries are never removed.</summary>
    public readonly Dictionary<string, AudioClip> sounds = [];

    /// <summary>The name last passed to <see cref="PlayBacksound"/>.</summary>
    public string lastBackPath = "";

    /// <summary>Stores the clip under the name unless something is stored there already or the clip is none.</summary>
    public void Add(string key, AudioClip? value)
    {
        if (sounds.ContainsKey(key) || value is null)
        {
            return;
        }

        sounds.Add(key, value);
    }

    public AudioClip? Get(string key) => sounds.GetValueOrDefault(key);

    /// <summary>From the cache, else through the named asset lookup (a miss is not remembered).</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var clip = Get(path);
        if (clip is null)
        {
            clip = TesmoUtils.getAudioClipByName(path);
            Add(path, clip);
        }

        return clip;
    }

    /// <summary>The volume of the music source (and of the effects played on it).</summary>
    public void SetVolume(float volume) => Source.Volume = volume;

    public bool CanPlayBackSound() => Settings.GetInt(BackSoundKey, 1) == 1;

    public void SetCanPlayBackSound(bool play)
    {
        var was = CanPlayBackSound();
        if (play)
        {
            Settings.SetInt(BackSoundKey, 1);
            if (!was && lastBackPath is not null)
            {
                PlayBacksound(lastBackPath);
            }
        }
        else
        {
            Settings.SetInt(BackSoundKey, 0);
            Source.Stop();
        }
    }

    /// <summary>Loops the named clip as the music (the name is kept also while music is off).</summary>
    public void PlayBacksound(string name)
    {
        lastBackPath = name;
        var source = Source;
        if (CanPlayBackSound())
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
        }
        else
        {
            source.Stop();
            source.Clip = null;
        }
    }

    public bool CanPlaySoundEffect() => Settings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Effects already sounding go on.</summary>
    public void SetCanPlayEffect(bool play) => Settings.SetInt(SoundEffectKey, play ? 1 : 0);

    /// <summary>Plays the named clip once at a world position, on a temporary emitter.</summary>
    public void PlayEffect(string name, Vector3 position)
    {
        if (LoadEffect(name) is { } clip && CanPlaySoundEffect())
        {
            AudioSource.PlayClipAtPoint(World, clip, position);
        }
    }

    /// <summary>Plays the named clip once on the music source, overlapping the music.</summary>
    public void PlayEffect(string name, float volumeScale)
    {
        if (LoadEffect(name) is { } clip)
        {
            Source.PlayOneShot(clip, volumeScale);
        }
    }

    /// <summary>Plays the clip once at the position when effects are on.</summary>
    public void Play(AudioClip clip, Vector3 position)
    {
        if (CanPlaySoundEffect())
        {
            AudioSource.PlayClipAtPoint(World, clip, position);
        }
    }

    protected override void Start() => audio = GetComponent<AudioSource>();

    // The scene normally brings the source; without one the manager adds its own, so music and
    // effects never end in a missing-object error.
    private AudioSource Source => audio ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    private Zendra.Engine.Platform.SettingsStore Settings =>
        HostRuntime.Current?.Settings ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");

    private AudioClip? LoadEffect(string name)
    {
        if (!CanPlaySoundEffect())
        {
            return null;
        }

        var clip = LoadAudioClip(name);
        if (clip is null)
        {
            Log.Info("play sound " + name + " null ");
        }

        return clip;
    }
}
