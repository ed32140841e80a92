namespace Zendra.Engine.Tweening;

/// <summary>
/// A tween of one value of one target (a transform's placement, a colour, a number, a path), as
/// opposed to a <see cref="Sequence"/> of tweens. Normally it runs from the value found when it
/// starts to its end value; <see cref="SetFrom"/> turns it round.
/// </summary>
public abstract class Tweener : Tween
{
    protected Tweener(float duration)
        : base(duration)
    {
    }

    /// <summary>True once <see cref="SetFrom"/> was called.</summary>
    public bool IsFrom { get; private set; }

    /// <summary>
    /// Runs from the given end value back to the current one: the target jumps to the given value
    /// at once (so it does not show its end state during a delay). Only before the tween starts.
    /// </summary>
    public Tweener SetFrom()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("From is set before the tween starts");
        }

        if (!IsFrom)
        {
            IsFrom = true;
            TurnRound();
        }

        return this;
    }

    /// <summary>Takes the current value as the end, and puts the target at the given one.</summary>
    protected abstract void TurnRound();
}
