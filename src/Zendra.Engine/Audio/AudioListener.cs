using Zendra.Engine.Scene;

namespace Zendra.Engine.Audio;

/// <summary>Where positioned sounds are heard from (usually on the camera); one per world is used, the first enabled.</summary>
public sealed class AudioListener : Behaviour
{
    internal static AudioListener? Find(Loop.World world) => world.FindObjectOfType<AudioListener>() is { IsActiveAndEnabled: true } listener ? listener : null;
}
