namespace Zendra.Desktop;

/// <summary>The game could not be started; the message says why in words meant for the user.</summary>
public sealed class DesktopStartException : Exception
{
    public DesktopStartException()
    {
    }

    public DesktopStartException(string message)
        : base(message)
    {
    }

    public DesktopStartException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
