namespace Zendra.Host.Web;

/// <summary>A boolean set on one thread and taken on another.</summary>
public sealed class AtomicFlag
{
    private int _value;

    public bool Value => Volatile.Read(ref _value) != 0;

    public void Set() => Volatile.Write(ref _value, 1);

    /// <summary>Clears the flag; true when it was set.</summary>
    public bool TakeIfSet() => Interlocked.Exchange(ref _value, 0) != 0;
}
