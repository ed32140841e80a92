namespace Zendra.Engine.Routines;

/// <summary>Resumes once the given scaled time has passed (checked after the frame's updates).</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
