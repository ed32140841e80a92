namespace Zendra.Engine.Skeleton;

/// <summary>What a skeleton is made of, read once and shared by every skeleton posed from it.</summary>
public sealed class SkeletonData
{
    private readonly List<BoneData> _bones = [];
    private readonly List<SlotData> _slots = [];
    private readonly List<Skin> _skins = [];
    private readonly List<Animation> _animations = [];
    private BoneLocal[]? _setupPose;
    private int[]? _parentIndices;

    public string Name { get; set; } = string.Empty;

    public float Width { get; set; }

    public float Height { get; set; }

    /// <summary>Bones, every parent before its children.</summary>
    public IReadOnlyList<BoneData> Bones => _bones;

    /// <summary>
    /// Every bone's setup transform packed by index, shared (read only) by the skeletons made from
    /// this data, so a frame's setup reset reads one small array that stays in cache. Made again
    /// after a bone is added or a setup value changes.
    /// </summary>
    internal BoneLocal[] SetupPose => _setupPose ??= [.. _bones.Select(BoneLocal.Setup)];

    /// <summary>Each bone's parent index (-1 for a root), shared like <see cref="SetupPose"/>.</summary>
    internal int[] ParentIndices => _parentIndices ??= [.. _bones.Select(b => b.Parent?.Index ?? -1)];

    /// <summary>Slots in setup draw order.</summary>
    public IReadOnlyList<SlotData> Slots => _slots;

    public IReadOnlyList<Skin> Skins => _skins;

    /// <summary>The skin named "default": attachments every skin falls back on.</summary>
    public Skin? DefaultSkin { get; set; }

    public IReadOnlyList<Animation> Animations => _animations;

    /// <summary>The atlas the attachments' regions come from, if any.</summary>
    public Atlas? Atlas { get; set; }

    public BoneData AddBone(string name, BoneData? parent)
    {
        if (FindBone(name) is not null)
        {
            throw new FormatException($"bone \"{name}\" is defined twice");
        }

        var bone = new BoneData(_bones.Count, name, parent) { Owner = this };
        _bones.Add(bone);
        SetupChanged();
        return bone;
    }

    public SlotData AddSlot(string name, BoneData bone)
    {
        if (FindSlot(name) is not null)
        {
            throw new FormatException($"slot \"{name}\" is defined twice");
        }

        var slot = new SlotData(_slots.Count, name, bone);
        _slots.Add(slot);
        return slot;
    }

    public void AddSkin(Skin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        _skins.Add(skin);
        if (skin.Name == "default")
        {
            DefaultSkin = skin;
        }
    }

    public void AddAnimation(Animation animation) => _animations.Add(animation ?? throw new ArgumentNullException(nameof(animation)));

    public BoneData? FindBone(string name) => _bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string name) => _slots.Find(s => s.Name == name);

    public Skin? FindSkin(string name) => _skins.Find(s => s.Name == name);

    public Animation? FindAnimation(string name)
    {
        foreach (var animation in _animations)
        {
            if (animation.Name == name)
            {
                return animation;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void SetupChanged()
    {
        _setupPose = null;
        _parentIndices = null;
    }
}
