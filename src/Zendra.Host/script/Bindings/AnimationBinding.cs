using System.Numerics;
using Zendra.Engine.Animation;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Keyframe clips, the legacy clip player (script name Animation) and the animator's state machine over the same clips.</summary>
[LuaClass(typeof(AnimationClip), "AnimationClip", "New", "name=Name", "loop=Loop", "length=Length", Order = 49)]
[LuaClass(typeof(LegacyAnimation), "Animation", "AddClip", "Play", "CrossFade", "IsPlaying", "speed=Speed", Order = 49)]
[LuaClass(typeof(Animator), "Animator", "AddClip", "AddTransition", "Play", "CrossFade", "IsPlaying", "SetTrigger", "ResetTrigger", "SetBool", "GetBool",
    "SetFloat", "GetFloat", "SetInteger", "GetInteger", "speed=Speed", "currentState=CurrentState", Order = 49)]
internal static partial class AnimationBinding
{
    // Scripts key a clip by time: positions and scales as vectors, rotations as Euler angles in degrees.
    static partial void Define(LuaClassBuilder<AnimationClip> c) => c
        .Instance("AddPositionKey", (AnimationClip clip, float time, Vector3 value) => (clip.Position ??= new KeyframeTrack()).Add(time, value))
        .Instance("AddRotationKey", (AnimationClip clip, float time, Vector3 degrees) => (clip.EulerAngles ??= new KeyframeTrack()).Add(time, degrees))
        .Instance("AddScaleKey", (AnimationClip clip, float time, Vector3 value) => (clip.Scale ??= new KeyframeTrack()).Add(time, value));

    static partial void Define(LuaClassBuilder<LegacyAnimation> c) => c
        .Property("isPlaying", a => a.Current is { } name && a.IsPlaying(name))
        .Property("clip", a => a.Current is { } name ? a[name]?.Clip : null);
}
