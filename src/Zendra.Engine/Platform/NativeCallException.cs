namespace Zendra.Engine.Platform;

/// <summary>A native call that could not be made or that failed inside its handler.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException()
    {
    }

    public NativeCallException(string message)
        : base(message)
    {
    }

    public NativeCallException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
