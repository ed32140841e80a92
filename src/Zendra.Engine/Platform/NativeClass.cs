namespace Zendra.Engine.Platform;

/// <summary>
/// A handle to a native class obtained from <see cref="NativeBridge.FindClass"/>. Release
/// it when done; calls through a released handle fail.
/// </summary>
public sealed class NativeClass : IDisposable
{
    private readonly NativeBridge _bridge;
    private bool _released;

    internal NativeClass(NativeBridge bridge, string className)
    {
        _bridge = bridge;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static method of the class with text arguments.</summary>
    public string? CallStatic(string method, params string[] args)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        return _bridge.Call(ClassName, method, args);
    }

    public void Dispose() => _released = true;
}
