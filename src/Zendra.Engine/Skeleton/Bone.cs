namespace Zendra.Engine.Skeleton;

/// <summary>
/// A bone of a posed skeleton: its local transform (what timelines change) and its world
/// transform, a 2×2 matrix (A B / C D) and an origin in skeleton space. The values live in the
/// skeleton's packed arrays; a bone is the named view of one entry.
/// </summary>
public sealed class Bone
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private readonly int _index;

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        _index = data.Index;
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public string Name => Data.Name;

    public float X { get => Local.X; set => Local.X = value; }

    public float Y { get => Local.Y; set => Local.Y = value; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get => Local.Rotation; set => Local.Rotation = value; }

    public float ScaleX { get => Local.ScaleX; set => Local.ScaleX = value; }

    public float ScaleY { get => Local.ScaleY; set => Local.ScaleY = value; }

    public float ShearX { get => Local.ShearX; set => Local.ShearX = value; }

    public float ShearY { get => Local.ShearY; set => Local.ShearY = value; }

    public float A => World.A;

    public float B => World.B;

    public float C => World.C;

    public float D => World.D;

    public float WorldX => World.X;

    public float WorldY => World.Y;

    /// <summary>The world rotation of the bone's x axis, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) / DegreesToRadians;

    public float WorldScaleX => MathF.Sqrt((A * A) + (C * C));

    public float WorldScaleY => MathF.Sqrt((B * B) + (D * D));

    private ref BoneLocal Local => ref Skeleton.Locals[_index];

    private ref BoneWorld World => ref Skeleton.Worlds[_index];

    public void SetToSetupPose() => Local = Skeleton.SetupLocals[_index];

    /// <summary>Computes the world transform from the local one and the parent's world transform (the parent must be up to date).</summary>
    public void UpdateWorldTransform() => Skeleton.UpdateBoneWorlds(_index, _index + 1);

    /// <summary>A point in this bone's space as a skeleton-space point.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => World.Transform(x, y);

    public override string ToString() => Name;
}
