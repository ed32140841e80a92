namespace Zendra.Engine.Routines;

/// <summary>Resumes on the first frame (after the one that yielded) where the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}
