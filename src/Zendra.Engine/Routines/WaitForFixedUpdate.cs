namespace Zendra.Engine.Routines;

/// <summary>Resumes after the next fixed step's FixedUpdate callbacks.</summary>
public sealed class WaitForFixedUpdate
{
    public static WaitForFixedUpdate Instance { get; } = new();
}
