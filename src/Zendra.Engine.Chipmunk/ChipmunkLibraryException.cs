namespace Zendra.Engine.Chipmunk;

/// <summary>The physics library is not installed; the message is one line naming the Debian package.</summary>
public sealed class ChipmunkLibraryException(string message, Exception? inner = null) : Exception(message, inner)
{
    public const string DebianPackage = "libchipmunk7";

    public string Package => DebianPackage;
}
