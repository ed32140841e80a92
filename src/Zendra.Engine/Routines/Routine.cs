using System.Collections;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Routines;

/// <summary>
/// Handle of a running routine: a C# iterator resumed by the world on later frames. Yield
/// <c>null</c> for the next frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/> or
/// <see cref="CustomWait"/>, another <see cref="IEnumerator"/> (run as a nested routine and
/// waited for) or another <see cref="Routine"/> handle (waited for).
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, Routine? parent)
    {
        Owner = owner;
        Body = body;
        Parent = parent;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the iterator finished, failed, or the routine was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine ended through a stop rather than by finishing.</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator Body { get; }

    /// <summary>The routine that started this one by yielding its iterator; stopping the parent stops it too.</summary>
    internal Routine? Parent { get; }

    internal RoutineWaitKind Wait { get; set; }

    internal int YieldFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal Func<bool>? Predicate { get; set; }

    internal CustomWait? Custom { get; set; }

    internal Routine? Awaited { get; set; }

    internal bool Listed { get; set; }
}
