using System.Collections.Concurrent;
using System.Security.Cryptography;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Diag;
using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>
/// Reloads changed script modules in the running VM: a file saved under one of the script folders
/// (seen by a file watcher, applied on the frame loop by <see cref="ApplyPending"/>) or every
/// changed file at once (<see cref="ReloadChanged"/>, F5). Only files the game has loaded are run
/// again; a file whose content is what was loaded last is skipped. How a module is re-run in place
/// is the job of the VM-side reloader (hotreload.lua).
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    private readonly LuaState _state;
    private readonly LuaLoader _loader;
    private readonly string[] _folders;
    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly ConcurrentDictionary<string, byte> _pending = new(StringComparer.Ordinal);
    private LuaFunction? _reload;

    public ScriptReloader(LuaState state, LuaLoader loader, IEnumerable<string> folders, bool watch = true)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(folders);
        _state = state;
        _loader = loader;
        _folders = [.. folders.Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(f))).Where(Directory.Exists)];

        if (watch)
        {
            foreach (var folder in _folders)
            {
                var watcher = new FileSystemWatcher(folder, "*.lua")
                {
                    IncludeSubdirectories = true,
                    NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
                };

                // Editors save by writing in place or by renaming a temporary file over the old one.
                watcher.Changed += (_, e) => _pending.TryAdd(e.FullPath, 0);
                watcher.Created += (_, e) => _pending.TryAdd(e.FullPath, 0);
                watcher.Renamed += (_, e) => _pending.TryAdd(e.FullPath, 0);
                watcher.EnableRaisingEvents = true;
                _watchers.Add(watcher);
            }
        }
    }

    /// <summary>How many modules have been reloaded so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Whether a saved file waits for the next frame.</summary>
    public bool HasPending => !_pending.IsEmpty;

    /// <summary>Reloads the files saved since the last call (frame-loop thread); the number reloaded.</summary>
    public int ApplyPending()
    {
        if (_pending.IsEmpty)
        {
            return 0;
        }

        var reloaded = 0;
        foreach (var file in _pending.Keys.Order(StringComparer.Ordinal).ToArray())
        {
            _pending.TryRemove(file, out _);
            reloaded += ReloadIfChanged(file) ? 1 : 0;
        }

        return reloaded;
    }

    /// <summary>Reloads every loaded file whose content changed since it was loaded (F5); the number reloaded.</summary>
    public int ReloadChanged()
    {
        _pending.Clear();
        var reloaded = 0;
        foreach (var file in _loader.LooseFilesRead.Keys.Order(StringComparer.Ordinal))
        {
            reloaded += ReloadIfChanged(file) ? 1 : 0;
        }

        return reloaded;
    }

    /// <summary>
    /// Runs the file again in place. A syntax or run error keeps the old code and is logged as a
    /// script error; false then.
    /// </summary>
    public bool Reload(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var full = Path.GetFullPath(file);
        if (RelativeName(full) is not { } relative)
        {
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"reload of {relative}.lua skipped: {e.Message}");
            return false;
        }

        _loader.NoteLooseFile(full, bytes);
        var results = Reloader().Call(System.Text.Encoding.UTF8.GetString(bytes), "@" + relative + ".lua", relative.Replace('/', '.'));
        if (results.Length > 0 && results[0] is true)
        {
            Reloads++;
            Log.Phase($"reloaded {relative}.lua");
            LogFileManager.ClearErrorsFrom(relative + ".lua");
            return true;
        }

        var message = results.Length > 1 ? results[1] as string ?? "" : "";
        var traceback = results.Length > 2 ? results[2] as string ?? "" : "";
        Log.ScriptError($"reload of {relative}.lua failed, the old code stays: {message}", traceback.TrimStart('\n'));
        return false;
    }

    public void Dispose()
    {
        foreach (var watcher in _watchers)
        {
            watcher.Dispose();
        }

        _watchers.Clear();
        _reload?.Dispose();
        _reload = null;
    }

    private bool ReloadIfChanged(string file)
    {
        var full = Path.GetFullPath(file);

        // A file the game never loaded is left alone: running it now could do what the game never asked for.
        return _loader.LooseFilesRead.TryGetValue(full, out var loadedHash) && HashOf(full) is { } hash && hash != loadedHash && Reload(full);
    }

    /// <summary>"Logic/Game" for FOLDER/Logic/Game.lua; null outside the script folders.</summary>
    private string? RelativeName(string full)
    {
        foreach (var folder in _folders)
        {
            if (full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full.EndsWith(".lua", StringComparison.Ordinal))
            {
                return Path.GetRelativePath(folder, full)[..^4].Replace(Path.DirectorySeparatorChar, '/');
            }
        }

        return null;
    }

    private LuaFunction Reloader()
    {
        if (_reload is null)
        {
            using var stream = typeof(ScriptReloader).Assembly.GetManifestResourceStream("zendra/hotreload.lua")
                ?? throw new InvalidOperationException("the hot reload script is missing from the host");
            using var reader = new StreamReader(stream);
            _reload = _state.DoString(reader.ReadToEnd(), "=zendra/hotreload.lua")[0] as LuaFunction
                ?? throw new InvalidOperationException("the hot reload script did not return its function");
        }

        return _reload;
    }

    private static string? HashOf(string file)
    {
        try
        {
            return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
