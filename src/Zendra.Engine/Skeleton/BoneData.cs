namespace Zendra.Engine.Skeleton;

/// <summary>A bone's setup pose: its parent, length and local transform (degrees, skeleton units, y up).</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    private float _x;
    private float _y;
    private float _rotation;
    private float _scaleX = 1f;
    private float _scaleY = 1f;
    private float _shearX;
    private float _shearY;

    public int Index { get; } = index;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public BoneData? Parent { get; } = parent;

    public float Length { get; set; }

    public float X { get => _x; set => Set(ref _x, value); }

    public float Y { get => _y; set => Set(ref _y, value); }

    public float Rotation { get => _rotation; set => Set(ref _rotation, value); }

    public float ScaleX { get => _scaleX; set => Set(ref _scaleX, value); }

    public float ScaleY { get => _scaleY; set => Set(ref _scaleY, value); }

    public float ShearX { get => _shearX; set => Set(ref _shearX, value); }

    public float ShearY { get => _shearY; set => Set(ref _shearY, value); }

    /// <summary>The data this bone belongs to, told when a setup value changes (its packed setup pose is then made again).</summary>
    internal SkeletonData? Owner { get; set; }

    public override string ToString() => Name;

    private void Set(ref float field, float value)
    {
        field = value;
        Owner?.SetupChanged();
    }
}
