namespace Zendra.Engine.Scene;

/// <summary>
/// Common base of scene objects and components. Once destroyed, an object stays "dead":
/// <see cref="IsDestroyed"/> is true and lookups skip it, even while callers still hold it.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A process-wide unique number, stable for the object's life.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has really gone (end of frame, or an immediate destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Null-or-dead check, the usual guard before touching a held reference.</summary>
    public static bool IsAlive(EngineObject? value) => value is not null && !value.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
