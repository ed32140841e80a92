using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Audio;

/// <summary>Where positioned sounds are heard from (usually on the camera); one per world is used, the first enabled.</summary>
[ComponentType("AudioListener")]
public sealed partial class AudioListener : Behaviour
{
    /// <summary>
    /// The first listener on an active object in hierarchy order, when it is enabled (as a walk of
    /// the world finds it); read from the world's index, since every positioned sound asks each frame.
    /// </summary>
    internal static AudioListener? Find(Loop.World world)
    {
        foreach (var listener in world.Indexes.AudioListeners.Ordered(world))
        {
            if (listener.GameObject.ActiveInHierarchy)
            {
                return listener.IsActiveAndEnabled ? listener : null;
            }
        }

        return null;
    }
}
