using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Platform;

/// <summary>
/// Persistent key-value settings (integers, floats and texts) kept in one JSON file.
/// The file is replaced atomically: the new content goes to a temporary file beside it,
/// is flushed to disk, and is then renamed over the old one, whose previous version is
/// kept as a backup. A crash at any moment therefore leaves a whole file behind, and a
/// file found damaged at load falls back to that backup.
/// </summary>
/// <remarks>
/// A value is stored with its kind; reading it as another kind yields the default, so an
/// integer switch never turns into a float by accident. Used from the frame loop; the
/// lock only protects against a save running from another thread at the same time.
/// </remarks>
public sealed class SettingsStore
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    private readonly object _gate = new();
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store backed by <paramref name="filePath"/>, reading what it holds.</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>The copy of the previous file, kept by every save.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>The file written before the rename.</summary>
    public string TemporaryPath => FilePath + ".tmp";

    /// <summary>Whether every change is written at once (the default) or only on <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>Where the settings live by default: a "settings.json" under the user's config folder.</summary>
    public static string DefaultFilePath(string productName)
    {
        ArgumentException.ThrowIfNullOrEmpty(productName);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "zendra-config");
        }

        return Path.Combine(root, productName, "settings.json");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == IntKind ? (int)v.Number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == FloatKind ? (float)v.Number : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == StringKind ? v.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new SettingValue(IntKind, value, null));

    public void SetFloat(string key, float value) => Set(key, new SettingValue(FloatKind, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new SettingValue(StringKind, 0, WellFormed(value)));
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        bool removed;
        lock (_gate)
        {
            removed = _values.Remove(key);
            _dirty |= removed;
        }

        if (removed && AutoSave)
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }

        if (AutoSave)
        {
            Save();
        }
    }

    /// <summary>Writes the settings when anything changed since the last write.</summary>
    /// <returns>False when the file could not be written (the reason is logged); the values stay in memory.</returns>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return true;
            }

            try
            {
                WriteAtomically(Serialize());
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("settings not saved to " + FilePath + ": " + e.Message);
                return false;
            }
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = WellFormed(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
        }

        if (AutoSave)
        {
            Save();
        }
    }

    /// <summary>
    /// The text with broken surrogate pairs replaced by U+FFFD: such text cannot be written as
    /// JSON, and one bad value must not stop every later save.
    /// </summary>
    private static string WellFormed(string text) =>
        text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF') ? Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)) : text;

    private void Load()
    {
        if (TryRead(FilePath, out var values))
        {
            Fill(values);
            return;
        }

        // The main file is missing or damaged: the backup holds the last good content.
        if (TryRead(BackupPath, out values))
        {
            if (File.Exists(FilePath))
            {
                Log.Warning("settings file " + FilePath + " is damaged; using its backup");
            }

            Fill(values);
            _dirty = true;
            return;
        }

        if (File.Exists(FilePath))
        {
            Log.Warning("settings file " + FilePath + " is damaged and has no usable backup; starting empty");
        }
    }

    private void Fill(Dictionary<string, SettingValue> values)
    {
        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }
    }

    private static bool TryRead(string path, out Dictionary<string, SettingValue> values)
    {
        values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
            if (root is null)
            {
                return false;
            }

            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                {
                    return false;
                }

                var (kind, raw) = entry.First();
                if (raw is not JsonValue scalar)
                {
                    return false;
                }

                SettingValue value = kind switch
                {
                    IntKind => new SettingValue(IntKind, scalar.GetValue<int>(), null),
                    FloatKind => new SettingValue(FloatKind, scalar.GetValue<double>(), null),
                    StringKind => new SettingValue(StringKind, 0, scalar.GetValue<string>()),
                    _ => throw new FormatException("unknown kind " + kind),
                };
                values[key] = value;
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case IntKind:
                        writer.WriteNumber(IntKind, (int)value.Number);
                        break;
                    case FloatKind:
                        // Written as the float's shortest text so it reads back bit for bit.
                        writer.WritePropertyName(FloatKind);
                        var single = (float)value.Number;
                        writer.WriteRawValue(float.IsFinite(single) ? single.ToString("R", CultureInfo.InvariantCulture) : "0");
                        break;
                    default:
                        writer.WriteString(StringKind, value.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }

    private void WriteAtomically(byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }

        if (File.Exists(FilePath))
        {
            File.Replace(TemporaryPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(TemporaryPath, FilePath);
        }
    }

    private readonly record struct SettingValue(string Kind, double Number, string? Text);
}
