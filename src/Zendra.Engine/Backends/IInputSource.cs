namespace Zendra.Engine.Backends;

/// <summary>
/// Feeds one frame of input. The world clears the frame's edges, touches and typed text, then
/// calls <see cref="Sample"/>, in which the source reports presses, releases, the mouse position,
/// the current touches and typed characters into the state it is given.
/// </summary>
public interface IInputSource
{
    void Sample(InputState state);
}
