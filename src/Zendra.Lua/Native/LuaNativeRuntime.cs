using System.Runtime.InteropServices;

namespace Zendra.Lua.Native;

/// <summary>
/// A loaded Lua runtime library and the C modules loaded against it. The first runtime of the
/// process is loaded with RTLD_GLOBAL so Debian's C modules (which do not link Lua themselves)
/// resolve their lua_* symbols against it. A second runtime in the same process (the test suite
/// runs both) gets its own link-map namespace, with its own copies of the modules.
/// </summary>
public sealed unsafe class LuaNativeRuntime
{
    private static readonly Lock s_gate = new();

    [ThreadStatic]
    private static bool s_namespaceThreadReady;

    private static readonly Dictionary<LuaRuntimeKind, LuaNativeRuntime> s_loaded = [];

    private readonly nint _handle;
    private readonly nint _lmid;
    private readonly bool _baseNamespace;
    private readonly IReadOnlyList<string> _libraryDirectories;
    private readonly Dictionary<string, nint> _modules = [];
    private readonly nint _ctypeInit;

    private LuaNativeRuntime(LuaRuntimeKind kind, nint handle, nint lmid, bool baseNamespace, IReadOnlyList<string> dirs)
    {
        Kind = kind;
        _handle = handle;
        _lmid = lmid;
        _baseNamespace = baseNamespace;
        _libraryDirectories = dirs;
        Api = new LuaApi(name => LibDl.dlsym(_handle, name));
        if (!baseNamespace)
        {
            // The namespace's own C library sets up its per-thread character tables only on the
            // thread that loaded it; other threads must do it before running Lua (the lexer uses them).
            nint libc = LibDl.dlmopen(lmid, "libc.so.6", LibDl.RTLD_NOW | LibDl.RTLD_NOLOAD);
            _ctypeInit = libc == 0 ? 0 : LibDl.dlsym(libc, "__ctype_init");
        }
    }

    public LuaRuntimeKind Kind { get; }

    internal LuaApi Api { get; }

    /// <summary>Prepares the calling thread for this runtime; a no-op for the process's first runtime.</summary>
    public void EnsureThread()
    {
        if (_ctypeInit != 0 && !s_namespaceThreadReady)
        {
            ((delegate* unmanaged[Cdecl]<void>)_ctypeInit)();
            s_namespaceThreadReady = true;
        }
    }

    public static string LibraryFile(LuaRuntimeKind kind) => kind == LuaRuntimeKind.LuaJit ? "libluajit-5.1.so.2" : "liblua5.1.so.0";

    public static string LibraryPackage(LuaRuntimeKind kind) => kind == LuaRuntimeKind.LuaJit ? "libluajit-5.1-2" : "liblua5.1-0";

    /// <summary>Loads (once per process) the runtime of that kind.</summary>
    public static LuaNativeRuntime Load(LuaRuntimeKind kind, IReadOnlyList<string>? extraDirectories = null)
    {
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(kind, out var existing))
            {
                return existing;
            }

            if (!OperatingSystem.IsLinux())
            {
                throw new LuaNativeLibraryException($"The Lua runtime is loaded from the system's shared libraries, which needs Linux (this is {RuntimeInformation.OSDescription})");
            }

            var dirs = LibraryDirectories(extraDirectories);
            string file = LibraryFile(kind);
            string? found = dirs.Select(d => Path.Combine(d, file)).FirstOrDefault(File.Exists);
            string path = found ?? file;
            bool first = s_loaded.Count == 0;
            nint handle;
            nint lmid = LibDl.LM_ID_BASE;
            if (first)
            {
                handle = LibDl.dlopen(path, LibDl.RTLD_NOW | LibDl.RTLD_GLOBAL);
            }
            else
            {
                handle = LibDl.dlmopen(LibDl.LM_ID_NEWLM, path, LibDl.RTLD_NOW);
                if (handle != 0)
                {
                    lmid = NamespaceOf(handle);
                }
            }

            if (handle == 0)
            {
                string package = LibraryPackage(kind);
                throw found is null
                    ? LuaNativeLibraryException.Missing("Lua runtime library", file, package)
                    : new LuaNativeLibraryException($"Lua runtime library '{found}' failed to load ({LibDl.LastError()}): reinstall the Debian package {package}") { Package = package };
            }

            var runtime = new LuaNativeRuntime(kind, handle, lmid, first, dirs);
            s_loaded[kind] = runtime;
            return runtime;
        }
    }

    /// <summary>
    /// The address of a C module's open function, loading the module's .so from the Lua 5.1
    /// module folder (e.g. "socket/core.so", "luaopen_socket_core").
    /// </summary>
    public nint ModuleOpenFunction(string relativeFile, string symbol, string package)
    {
        lock (s_gate)
        {
            string key = relativeFile + "|" + symbol;
            if (_modules.TryGetValue(key, out nint fn))
            {
                return fn;
            }

            string? path = _libraryDirectories
                .Select(d => Path.Combine(d, "lua", "5.1", relativeFile))
                .FirstOrDefault(File.Exists)
                ?? throw LuaNativeLibraryException.Missing("Lua C module", "lua/5.1/" + relativeFile, package);
            nint h = _baseNamespace ? LibDl.dlopen(path, LibDl.RTLD_NOW) : LibDl.dlmopen(_lmid, path, LibDl.RTLD_NOW);
            if (h == 0)
            {
                throw new LuaNativeLibraryException($"Lua C module '{path}' failed to load ({LibDl.LastError()}): reinstall the Debian package {package}") { Package = package };
            }

            fn = LibDl.dlsym(h, symbol);
            if (fn == 0)
            {
                throw new LuaNativeLibraryException($"Lua C module '{path}' has no {symbol}: reinstall the Debian package {package}") { Package = package };
            }

            _modules[key] = fn;
            return fn;
        }
    }

    private static unsafe nint NamespaceOf(nint handle)
    {
        nint id = 0;
        return LibDl.dlinfo(handle, LibDl.RTLD_DI_LMID, &id) == 0 ? id : throw new LuaNativeLibraryException("dlinfo failed: " + LibDl.LastError());
    }

    /// <summary>The multiarch library folders of this machine, then the plain ones.</summary>
    private static List<string> LibraryDirectories(IReadOnlyList<string>? extra)
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.RiscV64 => "riscv64-linux-gnu",
            Architecture.LoongArch64 => "loongarch64-linux-gnu",
            Architecture.Ppc64le => "powerpc64le-linux-gnu",
            Architecture.S390x => "s390x-linux-gnu",
            _ => "",
        };
        var dirs = new List<string>(extra ?? []);
        if (triplet.Length > 0)
        {
            dirs.Add("/usr/lib/" + triplet);
            dirs.Add("/lib/" + triplet);
            dirs.Add("/usr/local/lib/" + triplet);
        }

        dirs.AddRange(["/usr/local/lib", "/usr/lib64", "/usr/lib", "/lib"]);
        return dirs.Where(Directory.Exists).Distinct().ToList();
    }
}
