using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Audio;

/// <summary>Where positioned sounds are heard from (usually on the camera); one per world is used, the first enabled.</summary>
[ComponentType("AudioListener")]
public sealed partial class AudioListener : Behaviour
{
    internal static AudioListener? Find(Loop.World world) => world.FindObjectOfType<AudioListener>() is { IsActiveAndEnabled: true } listener ? listener : null;
}
