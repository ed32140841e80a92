/*
 * Calls the C library's loader functions directly; when one fails, the caller reads the reason
 * through LastError on the same thread, before another loader call replaces it.
 */
using System.Runtime.InteropServices;

namespace Zendra.Lua.Native;

/// <summary>The dynamic loader of the C library: the only way to load a library with RTLD_GLOBAL or into its own namespace.</summary>
internal static partial class LibDl
{
    private const string LibC = "libc.so.6";

    public const int RTLD_LAZY = 0x0001;
    public const int RTLD_NOW = 0x0002;
    public const int RTLD_NOLOAD = 0x0004;
    public const int RTLD_GLOBAL = 0x0100;
    public const nint LM_ID_BASE = 0;
    public const nint LM_ID_NEWLM = -1;
    public const int RTLD_DI_LMID = 1;

    [LibraryImport(LibC, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlopen(string? file, int mode);

    [LibraryImport(LibC, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlmopen(nint lmid, string file, int mode);

    [LibraryImport(LibC, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlsym(nint handle, string name);

    /// <summary>
    /// Returned as a raw pointer because the C library owns the text; a string return type would
    /// make the marshaller free it.
    /// </summary>
    [LibraryImport(LibC)]
    public static partial nint dlerror();

    /// <summary>
    /// With RTLD_DI_LMID, info receives a namespace id that dlmopen accepts as lmid, to load into
    /// that same namespace.
    /// </summary>
    [LibraryImport(LibC)]
    public static unsafe partial int dlinfo(nint handle, int request, nint* info);

    /// <summary>
    /// Reading the message clears it, so a second call with no new failure gives "unknown error".
    /// </summary>
    public static string LastError()
    {
        nint p = dlerror();
        return p == 0 ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }
}
