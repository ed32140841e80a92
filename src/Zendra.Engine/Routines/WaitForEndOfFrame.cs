namespace Zendra.Engine.Routines;

/// <summary>Resumes after this frame's drawing and GUI pass, before end-of-frame destruction.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}
