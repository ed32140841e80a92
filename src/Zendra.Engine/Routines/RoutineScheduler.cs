/*
 * Runs iterator routines over one shared list, _running. Start takes a body straight into Advance,
 * which calls MoveNext and passes what was yielded to Suspend; Suspend notes the wait on the
 * routine, and a routine that has to wait is then listed. RunFrame, RunFixedStep and RunEndOfFrame
 * later find the entries whose wait is over and send them through Advance again. Finishing,
 * failing and stopping just set IsDone, and the entry itself leaves in RemoveDone at the end of a
 * pass, so list positions hold while iterator code starts or stops other routines.
 */
using System.Collections;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Routines;

/// <summary>
/// Runs the world's routines. A routine runs at once up to its first yield; afterwards it is
/// resumed in the phase its wait belongs to: after Update (next frame, seconds, predicates,
/// custom waits, other routines), after each fixed step, or at the end of the frame.
/// A wait never completes in the frame that yielded it, except end of frame and fixed step.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly FrameTime _time;
    /// <summary>
    /// Ordered by first suspension. An ended routine stays listed until the next RemoveDone.
    /// </summary>
    private readonly List<Routine> _running = [];

    internal RoutineScheduler(FrameTime time)
    {
        _time = time;
    }

    /// <summary>Routines currently suspended, for diagnostics.</summary>
    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, null);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{owner.GameObject.Name}' is inactive or destroyed");
            // The body is never advanced here. The handle comes back already done, so a routine
            // that yields it goes on without waiting.
            routine.IsDone = true;
            routine.WasStopped = true;
            return routine;
        }

        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        // Marking does not interrupt the iterator: a routine that stops itself still runs to its
        // next yield, and the passes skip it from then on. A parent waiting for the stopped
        // routine sees IsDone and resumes.
        routine.IsDone = true;
        routine.WasStopped = true;

        // Nested routines belong to their parent.
        for (var i = 0; i < _running.Count; i++)
        {
            var other = _running[i];
            // The recursion covers deeper nesting: if A yielded B and B yielded C, stopping A
            // stops B, and that call stops C.
            if (!other.IsDone && ReferenceEquals(other.Parent, routine))
            {
                Stop(other);
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var routine = _running[i];
            // No walk through parents is needed, because Suspend gives a nested routine the same
            // owner as its parent.
            if (!routine.IsDone && ReferenceEquals(routine.Owner, owner))
            {
                routine.IsDone = true;
                routine.WasStopped = true;
            }
        }
    }

    internal void RunFrame()
    {
        // The count is taken once, so routines first listed during this pass wait for a later one.
        // Nothing is removed before RemoveDone, so these indexes stay valid.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            // IsDone is tested again here because an entry resumed earlier in this pass may have
            // stopped this one.
            if (!routine.IsDone && IsFrameWaitOver(routine))
            {
                Advance(routine);
            }
        }

        RemoveDone();
    }

    internal void RunFixedStep() => RunPhase(RoutineWaitKind.FixedStep);

    internal void RunEndOfFrame() => RunPhase(RoutineWaitKind.EndOfFrame);

    private void RunPhase(RoutineWaitKind kind)
    {
        // With the count fixed, each entry gets at most one turn per pass; a routine that yields
        // the same kind again waits for the next pass.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (!routine.IsDone && routine.Wait == kind)
            {
                Advance(routine);
            }
        }

        RemoveDone();
    }

    private bool IsFrameWaitOver(Routine routine)
    {
        // A wait yielded in frame 10 is held back while FrameCount is 10 and tested from frame 11.
        // Waits for a routine are exempt, so a parent listed after its child can resume in the
        // very pass that ends the child; one listed before it resumes in the next pass.
        if (routine.YieldFrame >= _time.FrameCount && routine.Wait != RoutineWaitKind.Routine)
        {
            return false;
        }

        // The 1e-9 slack absorbs rounding: a ResumeAt of 2.0 is met at 1.9999999995. EndOfFrame
        // and FixedStep fall through to false, because RunPhase resumes those.
        return routine.Wait switch
        {
            RoutineWaitKind.NextFrame => true,
            RoutineWaitKind.Seconds => _time.Time >= routine.ResumeAt - 1e-9,
            RoutineWaitKind.Until => Check(routine, routine.Predicate!, true),
            RoutineWaitKind.While => Check(routine, routine.Predicate!, false),
            RoutineWaitKind.Custom => CheckCustom(routine),
            RoutineWaitKind.Routine => routine.Awaited!.IsDone,
            _ => false,
        };
    }

    /// <summary>
    /// One test serves both predicate waits: Until passes true for resumeWhen, While passes false.
    /// </summary>
    private bool Check(Routine routine, Func<bool> predicate, bool resumeWhen)
    {
        try
        {
            return predicate() == resumeWhen;
        }
        catch (Exception e)
        {
            // A throwing predicate ends its own routine, and false keeps the caller from advancing
            // it.
            Fail(routine, e);
            return false;
        }
    }

    private bool CheckCustom(Routine routine)
    {
        try
        {
            return !routine.Custom!.KeepWaiting;
        }
        catch (Exception e)
        {
            Fail(routine, e);
            return false;
        }
    }

    /// <summary>Runs the iterator to its next wait; nested iterators start at once.</summary>
    private void Advance(Routine routine)
    {
        // Goes round again when Suspend reports nothing left to wait for, so one call can run
        // through several yields. The condition also ends the loop if the body stopped its own
        // routine.
        while (!routine.IsDone)
        {
            bool more;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch (Exception e)
            {
                Fail(routine, e);
                return;
            }

            if (!more)
            {
                routine.IsDone = true;
                return;
            }

            if (Suspend(routine, routine.Body.Current))
            {
                // A resumed routine is still in the list from its first suspension; adding it
                // again would give it two turns per pass.
                if (!routine.Listed)
                {
                    routine.Listed = true;
                    _running.Add(routine);
                }

                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool Suspend(Routine routine, object? yielded)
    {
        // Data of the previous wait is cleared first, so each case sets just what its own kind
        // needs.
        routine.YieldFrame = _time.FrameCount;
        routine.Predicate = null;
        routine.Custom = null;
        routine.Awaited = null;
        switch (yielded)
        {
            case null:
                routine.Wait = RoutineWaitKind.NextFrame;
                return true;
            case WaitForSeconds seconds:
                routine.Wait = RoutineWaitKind.Seconds;
                // At time 12.5 a wait of 2 seconds gives 14.5. A wait of 0 still lasts until the
                // next frame, because of the YieldFrame test.
                routine.ResumeAt = _time.Time + seconds.Seconds;
                return true;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWaitKind.FixedStep;
                return true;
            case WaitUntil until:
                routine.Wait = RoutineWaitKind.Until;
                routine.Predicate = until.Predicate;
                return true;
            case WaitWhile whileWait:
                routine.Wait = RoutineWaitKind.While;
                routine.Predicate = whileWait.Predicate;
                return true;
            case CustomWait custom:
                routine.Wait = RoutineWaitKind.Custom;
                routine.Custom = custom;
                return true;
            case Routine other:
                if (other.IsDone)
                {
                    return false;
                }

                routine.Wait = RoutineWaitKind.Routine;
                routine.Awaited = other;
                return true;
            case IEnumerator nested:
                var child = new Routine(routine.Owner, nested, routine);
                // The child runs to its first real wait inside the parent's turn. If it finishes
                // or fails there, the parent goes on in the same turn; otherwise the child is
                // already listed when the parent starts waiting for it.
                Advance(child);
                if (child.IsDone)
                {
                    return false;
                }

                routine.Wait = RoutineWaitKind.Routine;
                routine.Awaited = child;
                return true;
            default:
                // Anything else counts as one frame, so a stray value cannot spin the loop.
                routine.Wait = RoutineWaitKind.NextFrame;
                return true;
        }
    }

    private void Fail(Routine routine, Exception e)
    {
        // WasStopped stays false, which tells a failure from a stop. A routine waiting for this
        // one resumes as after a normal finish.
        routine.IsDone = true;
        Log.Exception(e);
    }

    private void RemoveDone()
    {
        // Compacts in place and keeps the order: with A, a done B, and C, the survivors move to
        // slots 0 and 1, and the leftover slot 2 is cut off below.
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var routine = _running[read];
            if (!routine.IsDone)
            {
                _running[write++] = routine;
            }
            else
            {
                routine.Listed = false;
            }
        }

        if (write < _running.Count)
        {
            _running.RemoveRange(write, _running.Count - write);
        }
    }
}
