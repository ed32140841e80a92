namespace Zendra.Engine.Rendering;

/// <summary>How a light shines: everywhere in one direction, from a point, or in a cone.</summary>
public enum LightType
{
    Spot,
    Directional,
    Point,
}
