namespace Zendra.Engine.Physics;

/// <summary>Where a touching pair of shapes is in its contact.</summary>
public enum ContactPhase
{
    Begin,
    Stay,
    End,
}
