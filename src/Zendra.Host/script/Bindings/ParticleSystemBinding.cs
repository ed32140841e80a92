using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's small emitter as scripts tune and run it.</summary>
[LuaClass(typeof(ParticleSystem), "ParticleSystem", "emissionRate=EmissionRate", "startLifetime=StartLifetime", "startSpeed=StartSpeed",
    "startSize=StartSize", "endSize=EndSize", "startColor=StartColor", "endColor=EndColor", "texture=Texture", "maxParticles=MaxParticles",
    "playOnAwake=PlayOnAwake", "isPlaying=IsPlaying", "particleCount=ParticleCount", "Play", "Stop", "Clear", "Emit", "SetSeed", Order = 188)]
internal static partial class ParticleSystemBinding
{
}
