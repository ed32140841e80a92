/*
 * Tweens one vector property of a transform, chosen by Property and reached through Read and
 * Write. Begin fixes the start and the difference to the end, and Apply adds a share of that
 * difference to the start. TurnRound swaps the ends without updating the difference, so Begin must
 * follow it before Apply.
 */
using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tweening;

/// <summary>Moves, scales or turns a transform from its value when the tween starts to an end value.</summary>
public sealed class TransformTween : Tweener
{
    private readonly Transform _transform;
    private Vector3 _from;
    private Vector3 _to;
    private Vector3 _change;

    public TransformTween(Transform transform, TransformProperty property, Vector3 to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        Property = property;
        _to = to;
        Target = transform;
    }

    public TransformProperty Property { get; }

    public Vector3 To => _to;

    /// <summary>The start value, read when the delay ends.</summary>
    public Vector3 From => _from;

    protected override void Begin()
    {
        if (!IsFrom)
        {
            _from = Read();
        }

        // Kept per axis and unwrapped: an angle going from 0 to 720 stands at 180 when eased is
        // 0.25.
        _change = _to - _from;
    }

    protected override void TurnRound()
    {
        // The end moves to _from before Read replaces it with the current value.
        _from = _to;
        _to = Read();
        Write(_from);
    }

    protected override void Apply(float eased) => Write(_from + (_change * eased));

    private Vector3 Read() => Property switch
    {
        TransformProperty.Position => _transform.Position,
        TransformProperty.LocalPosition => _transform.LocalPosition,
        TransformProperty.LocalScale => _transform.LocalScale,
        _ => _transform.LocalEulerAngles,
    };

    /// <summary>
    /// Cases must pair with those in Read, including the fallback to local Euler angles; otherwise
    /// the start would come from a different property than the one written.
    /// </summary>
    private void Write(Vector3 value)
    {
        switch (Property)
        {
            case TransformProperty.Position:
                _transform.Position = value;
                break;
            case TransformProperty.LocalPosition:
                _transform.LocalPosition = value;
                break;
            case TransformProperty.LocalScale:
                _transform.LocalScale = value;
                break;
            default:
                _transform.LocalEulerAngles = value;
                break;
        }
    }
}
