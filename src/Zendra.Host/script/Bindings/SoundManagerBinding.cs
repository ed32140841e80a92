using System.Numerics;
using Zendra.Host.Audio;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.SoundManager: music, effects and their two switches.</summary>
[LuaClass(typeof(SoundManager), "SoundManager", "LoadAudioClip", "SetVolume", "CanPlayBackSound", "SetCanPlayBackSound", "PlayBacksound",
    "CanPlaySoundEffect", "SetCanPlayEffect", "Play", Module = HostBindings.Module, Order = 272)]
internal static partial class SoundManagerBinding
{
    // A volume scale first, then a position: the order scripts have always had.
    static partial void Define(LuaClassBuilder<SoundManager> c) => c
        .Instance("PlayEffect", (SoundManager m, string name, float volumeScale) => m.PlayEffect(name, volumeScale))
        .Instance("PlayEffect", (SoundManager m, string name, Vector3 position) => m.PlayEffect(name, position));
}
