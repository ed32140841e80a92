namespace Zendra.Lua;

/// <summary>How a <see cref="LuaState"/> is created. The host fills it from its settings.</summary>
public sealed class LuaOptions
{
    /// <summary>The environment variable that selects the runtime ("luajit" or "puc").</summary>
    public const string RuntimeVariable = "ZENDRA_LUA";

    public LuaRuntimeKind Runtime { get; init; } = LuaRuntimeKind.Puc;

    /// <summary>Folders searched before the system's library folders for the runtime and the C modules.</summary>
    public IReadOnlyList<string> LibraryDirectories { get; init; } = [];

    /// <summary>Where the binding layer's own log lines go (the host connects its log stream).</summary>
    public Action<LuaLogLevel, string>? Log { get; init; }

    /// <summary>
    /// Where script errors the binding layer catches itself go (event listeners, routines, frame-loop
    /// calls): the message and the Lua traceback apart. When not set they go to <see cref="Log"/> as one error.
    /// </summary>
    public Action<string, string>? ScriptError { get; init; }

    /// <summary>
    /// Classes for which two script references are equal when they wrap the same host object
    /// (the host passes its rule for engine components).
    /// </summary>
    public Func<Type, bool>? UsesIdentityEquality { get; init; }

    /// <summary>The script-file reader used by require and DoFile; a plain search-path reader when not set.</summary>
    public LuaFileReader? FileReader { get; init; }

    /// <summary>Maps a setting ("luajit", "jit", "puc", "lua", "lua5.1"; case-insensitive) to a runtime; null or empty gives the default.</summary>
    public static LuaRuntimeKind ParseRuntime(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "puc" or "lua" or "lua5.1" or "lua51" => LuaRuntimeKind.Puc,
        "luajit" or "jit" => LuaRuntimeKind.LuaJit,
        _ => throw new ArgumentException($"unknown Lua runtime '{value}' (use luajit or puc)", nameof(value)),
    };

    /// <summary>The runtime chosen by a command-line value, else by ZENDRA_LUA, else PUC Lua.</summary>
    public static LuaRuntimeKind SelectRuntime(string? commandLineValue) =>
        ParseRuntime(string.IsNullOrWhiteSpace(commandLineValue) ? Environment.GetEnvironmentVariable(RuntimeVariable) : commandLineValue);
}
