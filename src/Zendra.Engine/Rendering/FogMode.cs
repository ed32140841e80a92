namespace Zendra.Engine.Rendering;

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode
{
    /// <summary>None before the start distance, full at the end distance, straight in between.</summary>
    Linear = 1,

    /// <summary>Visibility e^-(density × distance).</summary>
    Exponential = 2,

    /// <summary>Visibility e^-(density × distance)².</summary>
    ExponentialSquared = 3,
}
