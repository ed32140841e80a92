namespace Zendra.Lua.Native;

/// <summary>
/// A native library (the Lua runtime or a C module) could not be loaded. The message is one line
/// that names the Debian package to install; start-up prints it and stops.
/// </summary>
public sealed class LuaNativeLibraryException : Exception
{
    public LuaNativeLibraryException(string message) : base(message)
    {
    }

    public LuaNativeLibraryException()
    {
    }

    public LuaNativeLibraryException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>The Debian package that provides the missing file, when known.</summary>
    public string? Package { get; init; }

    public static LuaNativeLibraryException Missing(string what, string file, string package) =>
        new($"{what} '{file}' not found: install the Debian package {package} (apt-get install {package})") { Package = package };
}
