using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// The transform of UI objects: a rectangle placed by anchors inside the parent's rectangle.
/// Anchors (fractions of the parent rect) give the reference point and stretch; the pivot is
/// the point of the own rect that the anchored position places; the size delta is what the rect
/// adds to the stretched anchor area. The local position stays the truth the base transform
/// keeps; the anchored position is kept in step with it, and resizing a parent keeps each
/// child's anchored position.
/// </summary>
[ComponentType("RectTransform")]
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _size = new(100f);
    private Vector2 _anchorReference;
    private Vector2 _anchored;
    private Vector3 _syncedLocal;

    [Persist("anchorMin", CopyField = nameof(_anchorMin))]
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(ref _anchorMin, value);
    }

    [Persist("anchorMax", CopyField = nameof(_anchorMax))]
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(ref _anchorMax, value);
    }

    [Persist("pivot", CopyField = nameof(_pivot))]
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(ref _pivot, value);
    }

    [Persist("sizeDelta", CopyField = nameof(_sizeDelta))]
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(ref _sizeDelta, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    /// <remarks>Read only when a file gives it: else the base "position" places the rect.</remarks>
    [Persist("anchoredPosition", OnlyWhenGiven = true, Copy = false)]
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }

        set
        {
            Sync();
            _anchored = value;
            ApplyAnchored();
        }
    }

    /// <summary>The rectangle in this object's own space (the pivot at the origin).</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The object's rect transform, turning its plain transform into one first if need be (placement kept).</summary>
    public static RectTransform EnsureOn(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Transform as RectTransform ?? (RectTransform)owner.ReplaceTransform(new RectTransform());
    }

    /// <summary>Sets the rect's width (axis 0) or height (axis 1), whatever the anchors stretch.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var delta = _sizeDelta;
        if (axis == 0)
        {
            delta.X = size - ((_anchorMax.X - _anchorMin.X) * parentSize.X);
        }
        else
        {
            delta.Y = size - ((_anchorMax.Y - _anchorMin.Y) * parentSize.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for four corners", nameof(corners));
        }

        var rect = Rect;
        var matrix = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0f), matrix);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0f), matrix);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), matrix);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0f), matrix);
    }

    /// <summary>
    /// The rect in screen pixels (origin bottom left), as the bounding box of its corners. UI
    /// world space is screen space: root canvases sit on the screen pixel grid.
    /// </summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        var min = new Vector2(corners[0].X, corners[0].Y);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            var p = new Vector2(corners[i].X, corners[i].Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>The rect in the units of the root canvas, measured from that canvas's lower-left corner.</summary>
    public Rect GetCanvasRect()
    {
        var root = this;
        for (var node = Parent; node is not null; node = node.Parent)
        {
            if (node is RectTransform rect && rect.GameObject.GetComponent<Canvas>() is not null)
            {
                root = rect;
            }
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        var origin = root.Rect.Min;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toRoot);
            var p = new Vector2(local.X, local.Y) - origin;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether a screen point lies inside the rect, taking rotation and scale into account.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Rect.Contains(ScreenToLocalPoint(screenPoint));

    /// <summary>A screen point in this rect's own space (pivot at the origin).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint)
    {
        var m = LocalToWorldMatrix;
        if (m.M12 == 0f && m.M21 == 0f && m.M13 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f && m.M11 != 0f && m.M22 != 0f)
        {
            // Unrotated (the usual case): undo scale and offset without inverting the matrix.
            return new Vector2((screenPoint.X - m.M41) / m.M11, (screenPoint.Y - m.M42) / m.M22);
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0f), WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    partial void OnCopied(RectTransform copy, CloneMap map)
    {
        copy._anchored = AnchoredPosition;

        // The copy is already under its (copied) parent, whose layout was copied before it.
        copy._anchorReference = copy.ComputeAnchorReference();
        copy._size = copy.ComputeSize();
        copy.ApplyAnchored();
    }

    /// <summary>Places a root canvas: a rect of <paramref name="size"/> centred on <paramref name="center"/>, scaled.</summary>
    internal void SetRootLayout(Vector2 size, Vector3 center, float scale)
    {
        var changed = _size != size || _sizeDelta != size || _anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _pivot != new Vector2(0.5f);
        if (changed)
        {
            Sync();
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.Zero;
            _pivot = new Vector2(0.5f);
            _sizeDelta = size;
            _size = size;
        }

        var scaleVector = new Vector3(scale, scale, 1f);
        if (LocalScale != scaleVector)
        {
            LocalScale = scaleVector;
        }

        if (LocalRotation != Quaternion.Identity)
        {
            LocalRotation = Quaternion.Identity;
        }

        if (Position != center)
        {
            Position = center;
        }

        Sync();
        if (changed)
        {
            NotifyChildren();
        }
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();

        // Unchanged local values mean the placement was kept in local terms: keep the anchored
        // position against the new parent. Otherwise the world placement was kept.
        var keepAnchored = LocalPosition == _syncedLocal;
        _anchorReference = ComputeAnchorReference();
        _size = ComputeSize();
        if (keepAnchored)
        {
            ApplyAnchored();
        }
        else
        {
            _syncedLocal = LocalPosition;
            _anchored = new Vector2(_syncedLocal.X, _syncedLocal.Y) - _anchorReference;
        }

        NotifyChildren();
    }

    private void OnParentRectChanged()
    {
        Sync();
        _anchorReference = ComputeAnchorReference();
        var oldSize = _size;
        _size = ComputeSize();
        ApplyAnchored();
        if (oldSize != _size)
        {
            NotifyChildren();
        }
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        Sync();
        field = value;
        _anchorReference = ComputeAnchorReference();
        _size = ComputeSize();
        ApplyAnchored();
        NotifyChildren();
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Sync();
        _sizeDelta = offsetMax - offsetMin;
        _anchored = offsetMin + (_sizeDelta * _pivot);
        _anchorReference = ComputeAnchorReference();
        _size = ComputeSize();
        ApplyAnchored();
        NotifyChildren();
    }

    private void NotifyChildren() => NotifyBelow(this);

    /// <summary>Tells the nearest rect transforms below <paramref name="node"/> (through plain transforms) that their parent rect changed.</summary>
    private static void NotifyBelow(Transform node)
    {
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.OnParentRectChanged();
            }
            else
            {
                NotifyBelow(children[i]);
            }
        }
    }

    /// <summary>
    /// The rect this one is laid out in: the parent's, or, past plain transforms (a camera or
    /// grouping object between UI objects), the nearest rect above.
    /// </summary>
    private RectTransform? ParentRect()
    {
        for (var node = Parent; node is not null; node = node.Parent)
        {
            if (node is RectTransform rect)
            {
                return rect;
            }
        }

        return null;
    }

    private void Sync()
    {
        var local = LocalPosition;
        if (local != _syncedLocal)
        {
            _anchored = new Vector2(local.X, local.Y) - _anchorReference;
            _syncedLocal = local;
        }
    }

    private void ApplyAnchored()
    {
        var local = LocalPosition;
        var wanted = new Vector3(_anchored + _anchorReference, local.Z);
        _syncedLocal = wanted;
        if (wanted != local)
        {
            LocalPosition = wanted;
        }
    }

    private Vector2 ParentSize() => ParentRect()?._size ?? Vector2.Zero;

    private Vector2 ComputeSize() => _sizeDelta + ((_anchorMax - _anchorMin) * ParentSize());

    private Vector2 ComputeAnchorReference()
    {
        if (ParentRect() is not { } parent)
        {
            return Vector2.Zero;
        }

        var parentRect = parent.Rect;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return parentRect.Min + (parentRect.Size * anchor);
    }
}
