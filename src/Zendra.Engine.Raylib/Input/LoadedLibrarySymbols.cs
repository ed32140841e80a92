using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zendra.Engine.Raylib.Input;

/// <summary>
/// Addresses of functions a loaded Linux library holds but does not export (the window library
/// links its windowing layer in statically and keeps its functions local): read from the library
/// file's own symbol table, placed at the library's load address found in /proc/self/maps.
/// </summary>
internal sealed class LoadedLibrarySymbols
{
    private const uint SymbolTableSection = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    private readonly nint _base;
    private readonly Dictionary<string, ulong> _values;

    private LoadedLibrarySymbols(nint loadBase, Dictionary<string, ulong> values)
    {
        _base = loadBase;
        _values = values;
    }

    /// <summary>
    /// The symbols of the library that exports <paramref name="exportedAddress"/>, or null (with
    /// the reason) when they cannot be read: not Linux, a stripped file, a file that does not match.
    /// </summary>
    public static LoadedLibrarySymbols? Find(nint exportedAddress, string exportedName, IReadOnlyCollection<string> wanted, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "only read on Linux";
            return null;
        }

        if (FindMapping(exportedAddress) is not var (path, loadBase))
        {
            reason = "the library is not in /proc/self/maps";
            return null;
        }

        var values = ReadSymbols(path, [.. wanted, exportedName]);
        // The file on disk must be the one loaded: its export must sit where the loader put it.
        if (!values.TryGetValue(exportedName, out var exported) || loadBase + (nint)exported != exportedAddress)
        {
            reason = path + " has no symbol table matching the loaded library";
            return null;
        }

        var missing = wanted.FirstOrDefault(w => !values.ContainsKey(w));
        if (missing is not null)
        {
            reason = path + " has no symbol " + missing;
            return null;
        }

        reason = string.Empty;
        return new LoadedLibrarySymbols(loadBase, values);
    }

    /// <summary>The named symbols of the window library as loaded in this process, or null with the reason.</summary>
    public static LoadedLibrarySymbols? OfWindowLibrary(IReadOnlyCollection<string> wanted, out string reason)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var exported))
        {
            reason = "the window library is not loaded";
            return null;
        }

        return Find(exported, "InitWindow", wanted, out reason);
    }

    public nint Address(string name) => _base + (nint)_values[name];

    /// <summary>The file mapped at <paramref name="address"/> and where its first page is mapped.</summary>
    private static (string Path, nint Base)? FindMapping(nint address)
    {
        var lines = File.ReadAllLines("/proc/self/maps");
        string? path = null;
        foreach (var line in lines)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 6 && Range(fields[0]) is var (start, end) && (ulong)address >= start && (ulong)address < end)
            {
                path = fields[5].Trim();
                break;
            }
        }

        if (path is null || !path.StartsWith('/'))
        {
            return null;
        }

        foreach (var line in lines)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 6 && fields[5].Trim() == path && ulong.Parse(fields[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == 0)
            {
                return (path, (nint)Range(fields[0]).Start);
            }
        }

        return null;
    }

    private static (ulong Start, ulong End) Range(string field)
    {
        var dash = field.IndexOf('-', StringComparison.Ordinal);
        return (ulong.Parse(field.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            ulong.Parse(field.AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, HashSet<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || !file.AsSpan(0, 4).SequenceEqual("\u007FELF"u8) || file[4] != 2 || file[5] != 1)
        {
            return found;
        }

        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
        for (var s = 0; s < sectionCount; s++)
        {
            var header = file.AsSpan(sectionsAt + (s * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }

            var symbols = file.AsSpan((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var stringsHeader = file.AsSpan(sectionsAt + ((int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]) * SectionHeaderSize), SectionHeaderSize);
            var strings = file.AsSpan((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                {
                    continue;
                }

                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var end = strings[nameAt..].IndexOf((byte)0);
                var name = Encoding.UTF8.GetString(strings.Slice(nameAt, end < 0 ? strings.Length - nameAt : end));
                if (names.Contains(name))
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }
}
