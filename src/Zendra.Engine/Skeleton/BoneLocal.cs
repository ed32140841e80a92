namespace Zendra.Engine.Skeleton;

/// <summary>
/// A bone's local transform as a skeleton stores it: one packed entry per bone, so resetting to
/// the setup pose is one array copy and timelines and the world pass read plain floats.
/// </summary>
internal struct BoneLocal
{
    public float X;
    public float Y;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float ScaleX;
    public float ScaleY;
    public float ShearX;
    public float ShearY;

    public static BoneLocal Setup(BoneData data) => new()
    {
        X = data.X,
        Y = data.Y,
        Rotation = data.Rotation,
        ScaleX = data.ScaleX,
        ScaleY = data.ScaleY,
        ShearX = data.ShearX,
        ShearY = data.ShearY,
    };
}
