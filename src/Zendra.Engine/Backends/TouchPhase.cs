/*
 * Names the stages a touch can report, with Began as the default value.
 */
namespace Zendra.Engine.Backends;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
