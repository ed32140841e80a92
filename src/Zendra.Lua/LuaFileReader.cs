using System.Text;

namespace Zendra.Lua;

/// <summary>
/// Reads script files for require and DoFile. The base reader resolves names against an ordered
/// list of search patterns ("/full/folder/?.lua"); the host derives from it to add other sources.
/// </summary>
public class LuaFileReader
{
    private readonly List<string> _patterns = [];

    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>True when scripts are to be read from the host's script bundle rather than loose files.</summary>
    public bool BundleMode { get; set; }

    /// <summary>Adds a folder (a full path) to the end of the search list, once.</summary>
    public void AddSearchPath(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        if (!Path.IsPathFullyQualified(fullPath))
        {
            throw new LuaException(fullPath + " is not a full path");
        }

        string pattern = ToPattern(fullPath);
        if (!_patterns.Contains(pattern))
        {
            _patterns.Add(pattern);
        }
    }

    public void RemoveSearchPath(string fullPath) => _patterns.Remove(ToPattern(fullPath));

    /// <summary>The file a script name resolves to, or null.</summary>
    public virtual string? FindFile(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (Path.IsPathFullyQualified(name))
        {
            string full = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
            return File.Exists(full) ? full : null;
        }

        string bare = StripLua(name);
        foreach (string pattern in _patterns)
        {
            string candidate = pattern.Replace("?", bare, StringComparison.Ordinal);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The bytes of a script, or null when there is none of that name.</summary>
    public virtual byte[]? ReadFile(string name) => FindFile(name) is string path ? File.ReadAllBytes(path) : null;

    /// <summary>The places a name was looked for, as lines "\n\tno file '...'" (added to not-found messages).</summary>
    public virtual string DescribeLocations(string name)
    {
        var sb = new StringBuilder();
        string bare = StripLua(name);
        foreach (string pattern in _patterns)
        {
            sb.Append("\n\tno file '").Append(pattern.Replace("?", bare, StringComparison.Ordinal)).Append('\'');
        }

        return sb.ToString();
    }

    /// <summary>A reader over a plain function (name → bytes or null), for hosts that need nothing more.</summary>
    public static LuaFileReader FromFunction(Func<string, byte[]?> read) => new FunctionReader(read);

    private sealed class FunctionReader(Func<string, byte[]?> read) : LuaFileReader
    {
        public override byte[]? ReadFile(string name) => read(name);
    }

    private static string StripLua(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    private static string ToPattern(string folder)
    {
        string f = folder.Replace('\\', '/');
        return (f.EndsWith('/') ? f : f + "/") + "?.lua";
    }
}
