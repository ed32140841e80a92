/*
 * Names the pass and the test by which RoutineScheduler resumes a suspended routine.
 */
namespace Zendra.Engine.Routines;

internal enum RoutineWaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedStep,
    Until,
    While,
    Custom,
    Routine,
}
