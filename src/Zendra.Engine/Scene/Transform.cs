using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Scene;

/// <summary>
/// Place of an object in the hierarchy: parent, ordered children, and local position, rotation
/// and scale. World values are derived through the parent chain; the world matrix is cached and
/// recomputed only after a change above or at this node.
/// </summary>
[ComponentType(ComponentRegistry.TransformTypeName)]
public partial class Transform : Component, ISlotItem
{
    // Most nodes are leaves: their child list is made on the first child.
    private static readonly List<Transform> s_noChildren = [];

    private SlotList<Transform>? _childSlots;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    object? ISlotItem.SlotOwner { get; set; }

    int ISlotItem.Slot { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var node = this;
            while (node._parent is not null)
            {
                node = node._parent;
            }

            return node;
        }
    }

    public int ChildCount => _childSlots?.Count ?? 0;

    [Persist("position", CopyField = nameof(_localPosition))]
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    [Persist("rotation", CopyField = nameof(_localRotation))]
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    [Persist("scale", CopyField = nameof(_localScale))]
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale as the product of local scales (rotation skew is ignored).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    public Transform GetChild(int index)
    {
        var children = ChildList;
        if ((uint)index >= (uint)children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {children.Count} children");
        }

        return children[index];
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Title"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            if (end > start)
            {
                var segment = path.AsSpan(start, end - start);
                Transform? next = null;
                foreach (var child in node.ChildList)
                {
                    if (!child.IsDestroyed && segment.SequenceEqual(child.GameObject.Name))
                    {
                        next = child;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                node = next;
            }

            start = end + 1;
        }

        return node;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var node = this; node is not null; node = node._parent)
        {
            if (ReferenceEquals(node, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The slash path from the root, e.g. "Canvas/Panel/Title".</summary>
    public string GetPath() => _parent is null ? GameObject.Name : _parent.GetPath() + "/" + GameObject.Name;

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: a root of its current scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (IsDestroyed || parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"cannot reparent '{Name}': a destroyed object takes part");
        }

        if (parent is not null)
        {
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"cannot move '{GetPath()}' under its own descendant '{parent.GetPath()}'");
            }

            if (!ReferenceEquals(parent.World, World))
            {
                throw new InvalidOperationException("cannot parent objects of different worlds");
            }
        }

        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        var scene = GameObject.Scene;
        if (_parent is null)
        {
            scene.RemoveRoot(GameObject);
        }
        else
        {
            _parent._childSlots!.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            scene.AddRoot(GameObject);
        }
        else
        {
            (parent._childSlots ??= new()).Add(this);
        }

        World.HierarchyVersion++;

        ForceDirty();
        if (worldPositionStays)
        {
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            _localScale = parent is null ? scale : SafeDivide(scale, parent.LossyScale);
            _localPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocalMatrix);
            ForceDirty();
        }

        World.Lifecycle.RefreshActive(GameObject);
        OnParentChanged();
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._childSlots!.IndexOf(this);
        }

        return GameObject.RootScene?.IndexOfRoot(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.RootScene?.MoveRoot(GameObject, index);
            return;
        }

        _parent._childSlots!.Move(this, index);
        World.HierarchyVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root of this scene, keeping world placement.</summary>
    public void DetachChildren()
    {
        while (ChildCount > 0)
        {
            ChildList[^1].SetParent(null, true);
        }
    }

    /// <summary>Called after the parent changed, for derived kinds that depend on it.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called when this node or an ancestor moved; derived kinds may drop their own caches.</summary>
    protected virtual void OnWorldChanged()
    {
    }

    /// <summary>The children in order; read only (leaves share one empty list).</summary>
    internal List<Transform> ChildList => _childSlots?.Items ?? s_noChildren;

    /// <summary>Where this node stands among its siblings (or the scene's roots); only grows along the list, holes included.</summary>
    internal int SiblingSlot => _parent is null ? ((ISlotItem)GameObject).Slot : ((ISlotItem)this).Slot;

    /// <summary>
    /// Gives this node's place in the hierarchy (parent slot, children, local placement) to
    /// <paramref name="replacement"/>, a fresh transform of another kind for the same object.
    /// </summary>
    internal void HandOverTo(Transform replacement)
    {
        replacement._parent = _parent;
        replacement._childSlots = _childSlots;
        foreach (var child in ChildList)
        {
            child._parent = replacement;
        }

        _parent?._childSlots!.Replace(this, replacement);

        replacement._localPosition = _localPosition;
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        _childSlots = null;
        _parent = null;
        replacement.ForceDirty();
        replacement.OnParentChanged();
    }

    /// <summary>Unlinks a node that is going away, without any placement work.</summary>
    internal void UnlinkForDestroy()
    {
        if (_parent is not null)
        {
            _parent._childSlots!.Remove(this);
            _parent = null;
        }
        else
        {
            GameObject.RootScene?.RemoveRoot(GameObject);
        }
    }

    private void MarkDirty()
    {
        // A dirty node always has dirty descendants, so the walk can stop there.
        if (_dirty)
        {
            return;
        }

        ForceDirty();
    }

    private void ForceDirty()
    {
        _dirty = true;
        OnWorldChanged();
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new(
        by.X == 0f ? value.X : value.X / by.X,
        by.Y == 0f ? value.Y : value.Y / by.Y,
        by.Z == 0f ? value.Z : value.Z / by.Z);

    // Files may give the rotation as Euler angles in degrees instead; they win over "rotation".
    [Persist("euler")]
    private void ReadEuler(PropertyReader reader)
    {
        if (reader.Has("euler"))
        {
            LocalEulerAngles = reader.GetVector3("euler", Vector3.Zero);
        }
    }

    partial void OnCopied(Transform copy, CloneMap map) => copy.ForceDirty();
}
