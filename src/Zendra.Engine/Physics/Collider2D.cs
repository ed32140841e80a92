using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>
/// A 2D shape of its object for the physics step: solid (collisions) or a trigger (overlap
/// notifications only). It moves with the <see cref="Rigidbody2D"/> on its object or a parent,
/// or stays where its transform puts it when there is none.
/// </summary>
[ComponentType("Collider2D")]
public abstract partial class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    /// <summary>True: the shape only reports overlaps and pushes nothing.</summary>
    [Persist("isTrigger", CopyField = nameof(_isTrigger))]
    public bool IsTrigger { get => _isTrigger; set => Change(ref _isTrigger, value); }

    /// <summary>The shape's centre in the object's own space.</summary>
    [Persist("offset", CopyField = nameof(_offset))]
    public Vector2 Offset { get => _offset; set => Change(ref _offset, value); }

    [Persist("friction", CopyField = nameof(_friction))]
    public float Friction { get => _friction; set => Change(ref _friction, value); }

    /// <summary>0: no bounce; 1: bounces back with the speed it arrived with.</summary>
    [Persist("bounciness", CopyField = nameof(_bounciness))]
    public float Bounciness { get => _bounciness; set => Change(ref _bounciness, value); }

    /// <summary>The body that carries this shape, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal int ShapeId { get; set; }

    internal PhysicsShape2D Shape { get; set; }

    /// <summary>The static body a collider without a rigidbody sits on.</summary>
    internal PhysicsBody2D OwnBody { get; set; }

    /// <summary>The rigidbody the shape was built on (none for a collider on its own static body).</summary>
    internal Rigidbody2D? BuiltOn { get; set; }

    internal ShapeMaterial2D Material => new(ShapeId, _isTrigger, _friction, _bounciness);

    /// <summary>
    /// The point of the shape nearest to <paramref name="point"/> in world x, y (the point itself
    /// when inside): where a trigger meets what entered it, seen from the other side.
    /// </summary>
    public abstract Vector2 ClosestPoint(Vector2 point);

    /// <summary>A world point of the shape given in the object's own space (offset included).</summary>
    private protected Vector2 ToWorld(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(Offset + local, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The nearest point of a convex polygon (counter-clockwise) to <paramref name="p"/>.</summary>
    private protected static Vector2 ClosestOnConvex(ReadOnlySpan<Vector2> ccw, Vector2 p)
    {
        var inside = true;
        var best = p;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < ccw.Length; i++)
        {
            var a = ccw[i];
            var b = ccw[(i + 1) % ccw.Length];
            var edge = b - a;
            if ((edge.X * (p.Y - a.Y)) - (edge.Y * (p.X - a.X)) < 0)
            {
                inside = false;
            }

            var t = edge.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, edge) / edge.LengthSquared(), 0f, 1f) : 0f;
            var onEdge = a + (edge * t);
            var distance = Vector2.DistanceSquared(p, onEdge);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = onEdge;
            }
        }

        return inside ? p : best;
    }

    /// <summary>Adds the shape to the physics space, in the body's frame.</summary>
    internal abstract void Build(IPhysicsSpace2D space, PhysicsBody2D body, in ShapePlacement2D placement);

    /// <summary>Moment of inertia about the body's centre for mass m (used for dynamic bodies).</summary>
    internal abstract double Moment(double mass, in ShapePlacement2D placement);

    protected override void OnEnable() => PhysicsScene2D.Of(World).Add(this);

    protected override void OnDisable() => PhysicsScene2D.Of(World).Remove(this);

    protected void Change<TValue>(ref TValue field, TValue value)
    {
        if (EqualityComparer<TValue>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (IsAttached && IsActiveAndEnabled)
        {
            PhysicsScene2D.Of(World).MarkDirty(this);
        }
    }

}
