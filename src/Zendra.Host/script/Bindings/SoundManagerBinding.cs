using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Host.Audio;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.SoundManager: music, effects and their two switches.</summary>
internal static class SoundManagerBinding
{
    [LuaRegistrationStep(272)]
    public static void Register(LuaRegistration r) => r.Class<SoundManager>(HostBindings.Module, "SoundManager", c => c
        .Instance("LoadAudioClip", (SoundManager m, string name) => m.LoadAudioClip(name))
        .Instance("SetVolume", (SoundManager m, float volume) => m.SetVolume(volume))
        .Instance("CanPlayBackSound", m => m.CanPlayBackSound())
        .Instance("SetCanPlayBackSound", (SoundManager m, bool play) => m.SetCanPlayBackSound(play))
        .Instance("PlayBacksound", (SoundManager m, string name) => m.PlayBacksound(name))
        .Instance("PlayEffect", (SoundManager m, string name, float volumeScale) => m.PlayEffect(name, volumeScale))
        .Instance("PlayEffect", (SoundManager m, string name, Vector3 position) => m.PlayEffect(name, position))
        .Instance("CanPlaySoundEffect", m => m.CanPlaySoundEffect())
        .Instance("SetCanPlayEffect", (SoundManager m, bool play) => m.SetCanPlayEffect(play))
        .Instance("Play", (SoundManager m, AudioClip clip, Vector3 position) => m.Play(clip, position)));
}
