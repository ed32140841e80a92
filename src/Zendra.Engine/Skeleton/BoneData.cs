namespace Zendra.Engine.Skeleton;

/// <summary>A bone's setup pose: its parent, length and local transform (degrees, skeleton units, y up).</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public BoneData? Parent { get; } = parent;

    public float Length { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public float ShearX { get; set; }

    public float ShearY { get; set; }

    public override string ToString() => Name;
}
