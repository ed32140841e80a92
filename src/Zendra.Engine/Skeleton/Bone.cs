namespace Zendra.Engine.Skeleton;

/// <summary>
/// A bone of a posed skeleton: its local transform (what timelines change) and its world
/// transform, a 2×2 matrix (A B / C D) and an origin in skeleton space.
/// </summary>
public sealed class Bone
{
    private const float DegreesToRadians = MathF.PI / 180f;

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public string Name => Data.Name;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float ShearX { get; set; }

    public float ShearY { get; set; }

    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    /// <summary>The world rotation of the bone's x axis, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) / DegreesToRadians;

    public float WorldScaleX => MathF.Sqrt((A * A) + (C * C));

    public float WorldScaleY => MathF.Sqrt((B * B) + (D * D));

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
    }

    /// <summary>Computes the world transform from the local one and the parent's world transform (the parent must be up to date).</summary>
    public void UpdateWorldTransform()
    {
        float la, lb, lc, ld;
        if (ShearX == 0f && ShearY == 0f)
        {
            // The y axis is the x axis turned a quarter: one sine and cosine serve both.
            var (sin, cos) = FastTrig.SinCosDegrees(Rotation);
            la = cos * ScaleX;
            lb = -sin * ScaleY;
            lc = sin * ScaleX;
            ld = cos * ScaleY;
        }
        else
        {
            var (sinX, cosX) = MathF.SinCos((Rotation + ShearX) * DegreesToRadians);
            var (sinY, cosY) = MathF.SinCos((Rotation + 90f + ShearY) * DegreesToRadians);
            la = cosX * ScaleX;
            lb = cosY * ScaleY;
            lc = sinX * ScaleX;
            ld = sinY * ScaleY;
        }
        if (Parent is not { } parent)
        {
            var sx = Skeleton.ScaleX;
            var sy = Skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = (X * sx) + Skeleton.X;
            WorldY = (Y * sy) + Skeleton.Y;
            return;
        }

        var pa = parent.A;
        var pb = parent.B;
        var pc = parent.C;
        var pd = parent.D;
        WorldX = (pa * X) + (pb * Y) + parent.WorldX;
        WorldY = (pc * X) + (pd * Y) + parent.WorldY;
        A = (pa * la) + (pb * lc);
        B = (pa * lb) + (pb * ld);
        C = (pc * la) + (pd * lc);
        D = (pc * lb) + (pd * ld);
    }

    /// <summary>A point in this bone's space as a skeleton-space point.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => ((A * x) + (B * y) + WorldX, (C * x) + (D * y) + WorldY);

    public override string ToString() => Name;
}
