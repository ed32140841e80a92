namespace Zendra.Pack;

/// <summary>Something in the game folder cannot be packed; the message names the file and the reason.</summary>
public sealed class PackException : Exception
{
    public PackException(string message)
        : base(message)
    {
    }

    public PackException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public PackException()
    {
    }
}
