using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// A posed instance of skeleton data: bones, slots in draw order, the current skin. Positions
/// are in skeleton units, y up; (X, Y) places the root and ScaleX/ScaleY scale (or flip) it.
/// </summary>
public sealed class Skeleton
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    // The pose, packed: one entry per bone in data order (every parent before its children). The
    // setup pose (read from the data at each reset) and the parents are the data's, shared by its
    // skeletons and never written.
    private readonly BoneLocal[] _locals;
    private readonly BoneWorld[] _worlds;
    private readonly int[] _parents;

    // Each slot's colour and attachment, by slot index (a slot is the view of its entries).
    private readonly Color[] _slotColors;
    private readonly Attachment?[] _slotAttachments;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var count = data.Bones.Count;
        _bones = new Bone[count];
        _parents = data.ParentIndices;
        _locals = new BoneLocal[count];
        _worlds = new BoneWorld[count];
        foreach (var boneData in data.Bones)
        {
            _bones[boneData.Index] = new Bone(boneData, this, boneData.Parent is { } p ? _bones[p.Index] : null);
        }

        SetBonesToSetupPose();

        _slots = new Slot[data.Slots.Count];
        _slotColors = new Color[_slots.Length];
        _slotAttachments = new Attachment?[_slots.Length];
        foreach (var slotData in data.Slots)
        {
            _slots[slotData.Index] = new Slot(slotData, _bones[slotData.Bone.Index]);
        }

        _drawOrder = [.. _slots];
        SetSlotsToSetupPose();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>The bones as an array, for the per-frame paths (no interface calls).</summary>
    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

    /// <summary>Each slot's colour, by slot index.</summary>
    internal Color[] SlotColors => _slotColors;

    /// <summary>Each slot's attachment, by slot index.</summary>
    internal Attachment?[] SlotAttachments => _slotAttachments;

    /// <summary>Each bone's local transform, by bone index: what timelines write.</summary>
    internal BoneLocal[] Locals => _locals;

    /// <summary>Each bone's setup transform as the data has it (shared: read only).</summary>
    internal BoneLocal[] SetupLocals => Data.SetupPose;

    /// <summary>Each bone's world transform, by bone index, as of the last <see cref="UpdateWorldTransform()"/>.</summary>
    internal BoneWorld[] Worlds => _worlds;

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Slots in the order they are drawn (first drawn first); draw-order timelines change it.</summary>
    public Span<Slot> DrawOrder => _drawOrder;

    public Skin? Skin { get; private set; }

    public Color Color { get; set; } = Color.White;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    /// <summary>Seconds this skeleton has been advanced by <see cref="Update"/>.</summary>
    public float Time { get; set; }

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    public void Update(float delta) => Time += delta;

    /// <summary>Every bone's world transform, in one forward pass (parents come before their children).</summary>
    public void UpdateWorldTransform() => UpdateBoneWorlds(0, _locals.Length);

    /// <summary>World transforms of bones <paramref name="start"/> up to <paramref name="end"/>; their parents must be up to date.</summary>
    internal void UpdateBoneWorlds(int start, int end)
    {
        var locals = _locals;
        for (var group = start; group < end; group += 4)
        {
            // Sines and cosines of four bones at once, then each bone in order (a parent may be in the same four).
            var count = Math.Min(4, end - group);
            var rotations = Vector128.Create(
                locals[group].Rotation,
                count > 1 ? locals[group + 1].Rotation : 0f,
                count > 2 ? locals[group + 2].Rotation : 0f,
                count > 3 ? locals[group + 3].Rotation : 0f);
            FastTrig.SinCosDegrees(rotations, out var sines, out var cosines);
            for (var k = 0; k < count; k++)
            {
                UpdateBoneWorld(group + k, sines.GetElement(k), cosines.GetElement(k));
            }
        }
    }

    /// <summary>One bone's world transform from its local one (of which <paramref name="sin"/> and <paramref name="cos"/> are the rotation's) and its parent's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateBoneWorld(int i, float sin, float cos)
    {
        ref readonly var local = ref _locals[i];
        float la, lb, lc, ld;
        if (local.ShearX == 0f && local.ShearY == 0f)
        {
            // The y axis is the x axis turned a quarter: one sine and cosine serve both.
            la = cos * local.ScaleX;
            lb = -sin * local.ScaleY;
            lc = sin * local.ScaleX;
            ld = cos * local.ScaleY;
        }
        else
        {
            var (sinX, cosX) = MathF.SinCos((local.Rotation + local.ShearX) * DegreesToRadians);
            var (sinY, cosY) = MathF.SinCos((local.Rotation + 90f + local.ShearY) * DegreesToRadians);
            la = cosX * local.ScaleX;
            lb = cosY * local.ScaleY;
            lc = sinX * local.ScaleX;
            ld = sinY * local.ScaleY;
        }

        var worlds = _worlds;
        ref var world = ref worlds[i];
        var parent = _parents[i];
        if (parent < 0)
        {
            var sx = ScaleX;
            var sy = ScaleY;
            world.A = la * sx;
            world.B = lb * sx;
            world.C = lc * sy;
            world.D = ld * sy;
            world.X = (local.X * sx) + X;
            world.Y = (local.Y * sy) + Y;
            return;
        }

        ref readonly var p = ref worlds[parent];
        float pa = p.A, pb = p.B, pc = p.C, pd = p.D;
        world.X = (pa * local.X) + (pb * local.Y) + p.X;
        world.Y = (pc * local.X) + (pd * local.Y) + p.Y;
        world.A = (pa * la) + (pb * lc);
        world.B = (pa * lb) + (pb * ld);
        world.C = (pc * la) + (pd * lc);
        world.D = (pc * lb) + (pd * ld);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose() => Data.SetupPose.AsSpan(0, _locals.Length).CopyTo(_locals);

    /// <summary>Setup colours, attachments and draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        _slots.CopyTo(_drawOrder, 0);
        foreach (var slot in _slots)
        {
            slot.SetToSetupPose();
        }
    }

    /// <summary>
    /// Changes the skin without touching colours or draw order: each slot showing an attachment of
    /// the old skin gets the new skin's attachment of the same name; with no old skin, each slot
    /// takes the new skin's attachment for its setup name. Slots the new skin has nothing for keep theirs.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin))
        {
            return;
        }

        if (skin is not null)
        {
            if (Skin is { } old)
            {
                foreach (var (slotIndex, name, attachment) in old.Attachments)
                {
                    var slot = _slots[slotIndex];
                    if (ReferenceEquals(slot.Attachment, attachment) && skin.GetAttachment(slotIndex, name) is { } replacement)
                    {
                        slot.Attachment = replacement;
                    }
                }
            }
            else
            {
                foreach (var slot in _slots)
                {
                    if (slot.Data.AttachmentName is { } name && skin.GetAttachment(slot.Data.Index, name) is { } attachment)
                    {
                        slot.Attachment = attachment;
                    }
                }
            }
        }

        Skin = skin;
    }

    /// <summary>Sets the skin by name; throws <see cref="ArgumentException"/> "Skin not found: NAME" when the data has none.</summary>
    public void SetSkin(string skinName)
    {
        ArgumentNullException.ThrowIfNull(skinName);
        SetSkin(Data.FindSkin(skinName) ?? throw new ArgumentException("Skin not found: " + skinName));
    }

    /// <summary>The attachment under a slot and name in the current skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>Shows an attachment (null for none) in a slot; throws when the slot or attachment is unknown.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException("Slot not found: " + slotName, nameof(slotName));
        slot.Attachment = attachmentName is null
            ? null
            : GetAttachment(slot.Data.Index, attachmentName) ?? throw new ArgumentException($"Attachment not found: {attachmentName}, for slot: {slotName}", nameof(attachmentName));
    }

    public Bone? FindBone(string name) => Array.Find(_bones, b => b.Name == name);

    public Slot? FindSlot(string name) => Array.Find(_slots, s => s.Name == name);

    public override string ToString() => Data.Name;
}
