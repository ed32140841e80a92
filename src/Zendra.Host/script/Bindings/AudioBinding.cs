using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Audio;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Audio sources and clips as scripts use them: what to play, how, and whether it still plays.</summary>
[LuaClass(typeof(AudioClip), "AudioClip", "name=Name", "length=Length", "channels=Channels", "frequency=Frequency", Order = 47)]
[LuaClass(typeof(AudioSource), "AudioSource", "clip=Clip", "loop=Loop", "volume=Volume", "playOnAwake=PlayOnAwake", "isPlaying=IsPlaying",
    "time=Time", "Play", "Stop", "Pause", "UnPause", "PlayOneShot", "spatialBlend=SpatialBlend", "minDistance=MinDistance", "maxDistance=MaxDistance",
    Order = 48)]
internal static partial class AudioBinding
{
    // The emitter made for a clip at a point removes itself when the clip ends.
    static partial void Define(LuaClassBuilder<AudioSource> c) => c
        .Static("PlayClipAtPoint", (AudioClip clip, Vector3 position) => AudioSource.PlayClipAtPoint(HostRuntime.RequireWorld(), clip, position))
        .Static("PlayClipAtPoint", (AudioClip clip, Vector3 position, float volume) => AudioSource.PlayClipAtPoint(HostRuntime.RequireWorld(), clip, position, volume));
}
