namespace Zendra.Engine.Animation;

/// <summary>
/// A named keyframed clip for the object that plays it: tracks of local position, local Euler
/// angles (degrees) and local scale; a clip may hold any of them.
/// </summary>
public sealed class AnimationClip(string name)
{
    public string Name { get; } = name;

    public bool Loop { get; set; }

    public KeyframeTrack? Position { get; set; }

    public KeyframeTrack? EulerAngles { get; set; }

    public KeyframeTrack? Scale { get; set; }

    /// <summary>The last key's time over all tracks.</summary>
    public float Length => Math.Max(Position?.Length ?? 0, Math.Max(EulerAngles?.Length ?? 0, Scale?.Length ?? 0));
}
