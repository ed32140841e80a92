namespace Zendra.Engine.Skeleton;

/// <summary>A bone's world transform in skeleton space: the 2×2 matrix (A B / C D) and the origin.</summary>
internal struct BoneWorld
{
    public float A;
    public float B;
    public float C;
    public float D;
    public float X;
    public float Y;

    /// <summary>A point in the bone's space as a skeleton-space point.</summary>
    public readonly (float X, float Y) Transform(float x, float y) => ((A * x) + (B * y) + X, (C * x) + (D * y) + Y);
}
