namespace Zendra.Pack;

/// <summary>What goes into the package's settings file "ini": one line of fields joined by "-".</summary>
public sealed record IniSettings(string Server, string GameId, bool MustBundleMode, bool ShowFps, bool LuaByteMode, bool LuaBundleMode)
{
    /// <summary>The file's text. Fields are separated by "-", so no field may contain one.</summary>
    public string ToLine()
    {
        string[] fields = [Server.TrimEnd('/'), GameId, Flag(MustBundleMode), Flag(ShowFps), Flag(LuaByteMode), Flag(LuaBundleMode)];
        foreach (var field in fields[..2])
        {
            if (field.Length == 0 || field.Contains('-') || field.Contains('\n') || field.Contains('\r'))
            {
                throw new PackException($"ini: \"{field}\" cannot be a field of the settings file (it must be non-empty, on one line and without \"-\")");
            }
        }

        return string.Join('-', fields);
    }

    private static string Flag(bool value) => value ? "true" : "false";
}
