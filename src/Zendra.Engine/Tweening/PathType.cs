namespace Zendra.Engine.Tweening;

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments, travelled at constant speed.</summary>
    Linear,

    /// <summary>A smooth curve through every point (one equal share of the time per segment).</summary>
    CatmullRom,
}
