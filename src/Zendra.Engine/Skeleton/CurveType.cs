namespace Zendra.Engine.Skeleton;

/// <summary>How a key blends into the next one.</summary>
public enum CurveType : byte
{
    Linear,
    Stepped,
    Bezier,
}
