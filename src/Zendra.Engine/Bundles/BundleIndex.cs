/*
 * Maps asset names to their entries and converts that table to and from JSON. A writer fills it
 * through Add, which throws on the first bad asset, and then calls ToJson. A reader calls Parse,
 * which throws only when the document as a whole is unusable; it checks each asset through
 * TryReadAsset and skips the bad ones with a message. Both ways lead to the same sorted dictionary
 * and demand normalized names, so a rule changed in Add usually needs its counterpart in
 * TryReadAsset.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zendra.Engine.Assets;

namespace Zendra.Engine.Bundles;

/// <summary>
/// The table of contents of a bundle ("index.json"): asset name → entry, kind, size and,
/// for sprites, how they are cut. Written with sorted names so equal input gives equal bytes.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>The archive entry that holds the index.</summary>
    public const string EntryName = "index.json";

    /// <summary>The value of "format" that marks a bundle of ours.</summary>
    public const string FormatName = "resb";

    /// <summary>
    /// The highest format version that Parse accepts and the one ToJson writes.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Ordinal order does not depend on the machine's culture, which keeps the order of the written
    /// assets stable.
    /// </summary>
    private readonly SortedDictionary<string, BundleAssetEntry> _assets = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view in name order: assets added later show up in it.
    /// </summary>
    public IReadOnlyCollection<BundleAssetEntry> Assets => _assets.Values;

    public int Count => _assets.Count;

    /// <summary>
    /// The name must match exactly, so callers pass it in normalized form. On false, entry is null
    /// despite its non-nullable type.
    /// </summary>
    public bool TryGet(string name, out BundleAssetEntry entry) => _assets.TryGetValue(name, out entry!);

    /// <summary>Adds an asset; its name and entry must be safe and the name not taken yet.</summary>
    public void Add(BundleAssetEntry asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        BundleNames.ThrowIfUnsafe(asset.Name, "asset name");
        BundleNames.ThrowIfUnsafe(asset.Entry, "entry name");
        // Lookups compare ordinally, so a name stored in another form would not be found under its
        // normalized one.
        if (asset.Name != BundleNames.Normalize(asset.Name))
        {
            throw new ArgumentException($"asset name \"{asset.Name}\" must be lower case");
        }

        // Any has no word in the index, so letting it in would make ToJson throw later, far from
        // the cause.
        if (asset.Kind == BundleAssetKind.Any)
        {
            throw new ArgumentException($"asset \"{asset.Name}\" needs a stored kind");
        }

        if (!_assets.TryAdd(asset.Name, asset))
        {
            throw new ArgumentException($"asset name \"{asset.Name}\" is used twice");
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteStartObject("assets");
            foreach (var asset in _assets.Values)
            {
                json.WriteStartObject(asset.Name);
                json.WriteString("entry", asset.Entry);
                json.WriteString("kind", BundleAssetKindNames.ToName(asset.Kind));
                json.WriteNumber("size", asset.Size);
                if (asset.Sprite is { } sprite)
                {
                    // A missing rect is left out, and so is a zero border below; TryReadAsset
                    // fills in the same values when it finds neither.
                    if (sprite.Rect is { } rect)
                    {
                        WriteNumbers(json, "rect", rect.X, rect.Y, rect.Width, rect.Height);
                    }

                    WriteNumbers(json, "pivot", sprite.Pivot.X, sprite.Pivot.Y);
                    json.WriteNumber("ppu", sprite.PixelsPerUnit);
                    if (sprite.Border != Vector4.Zero)
                    {
                        WriteNumbers(json, "border", sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W);
                    }
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        // The writer has been disposed by now, which flushed its text into the buffer, so the line
        // break lands after the closing brace.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads an index. Throws <see cref="InvalidDataException"/> when it is not one of ours;
    /// single assets with unsafe or broken descriptions are left out and reported through
    /// <paramref name="refused"/>.
    /// </summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> utf8, Action<string>? refused = null)
    {
        JsonDocument document;
        try
        {
            // The document keeps using its memory after this call, so the span is copied into an
            // array. The index itself nests four levels deep (root, assets, asset, number array);
            // input deeper than 16 fails as invalid JSON.
            document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("index.json is not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            {
                throw new InvalidDataException("index.json does not describe a resource bundle (\"format\" is not \"" + FormatName + "\")");
            }

            // Numbers up to Version pass; a missing or higher one rejects the whole index, since
            // its assets might be misread.
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var number) || number > Version)
            {
                throw new InvalidDataException("index.json has an unknown version");
            }

            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("index.json has no \"assets\" table");
            }

            var index = new BundleIndex();
            foreach (var property in assets.EnumerateObject())
            {
                var problem = TryReadAsset(property, out var asset);
                if (problem is not null)
                {
                    // One bad asset does not cost the others: it is reported, if anyone listens,
                    // and the loop goes on.
                    refused?.Invoke($"asset \"{property.Name}\" refused: {problem}");
                    continue;
                }

                // JSON allows a property name to occur twice; the first valid description wins.
                if (!index._assets.TryAdd(asset!.Name, asset))
                {
                    refused?.Invoke($"asset \"{property.Name}\" refused: listed twice");
                }
            }

            return index;
        }
    }

    /// <summary>
    /// Returns null on success and otherwise the reason for the refusal, in which case asset is
    /// null too. The checks run in order, so only the first problem is reported.
    /// </summary>
    private static string? TryReadAsset(JsonProperty property, out BundleAssetEntry? asset)
    {
        asset = null;
        var name = property.Name;
        var value = property.Value;
        if (!BundleNames.IsSafe(name) || name != BundleNames.Normalize(name))
        {
            return "unsafe or not lower-case name";
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }

        // A missing entry and one of the wrong JSON type both become null, which IsSafe is then
        // left to turn down.
        var entry = value.TryGetProperty("entry", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (!BundleNames.IsSafe(entry))
        {
            return "unsafe or missing entry name";
        }

        var kindName = value.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (!BundleAssetKindNames.TryParse(kindName, out var kind))
        {
            return "unknown kind \"" + kindName + "\"";
        }

        if (!value.TryGetProperty("size", out var s) || !s.TryGetInt64(out var size) || size < 0)
        {
            return "missing or negative size";
        }

        SpriteSettings? sprite = null;
        // The sprite fields are read for this kind only; on other kinds they are ignored.
        if (kind == BundleAssetKind.Sprite)
        {
            var rect = ReadNumbers(value, "rect", 4);
            // Without a usable pivot the sprite is centred, and without a ppu it gets 100 pixels
            // per unit.
            var pivot = ReadNumbers(value, "pivot", 2) ?? [0.5f, 0.5f];
            var ppu = value.TryGetProperty("ppu", out var p) && p.TryGetSingle(out var f) ? f : 100f;
            var border = ReadNumbers(value, "border", 4) ?? [0, 0, 0, 0];
            // Written as a negation so that NaN would be refused as well. Elements 2 and 3 of the
            // rectangle are width and height, which must be positive; its position is not checked
            // here.
            if (!(ppu > 0) || (rect is not null && (rect[2] <= 0 || rect[3] <= 0)))
            {
                return "sprite rectangle or scale out of range";
            }

            sprite = new SpriteSettings(
                rect is null ? null : new PixelRect(rect[0], rect[1], rect[2], rect[3]),
                new Vector2(pivot[0], pivot[1]),
                ppu,
                new Vector4(border[0], border[1], border[2], border[3]));
        }

        asset = new BundleAssetEntry(name, entry!, kind, size, sprite);
        return null;
    }

    /// <summary>
    /// Returns exactly count finite numbers or null, never a partly filled array. Callers cannot
    /// tell an absent property from one of the wrong length: both lead to their default.
    /// </summary>
    private static float[]? ReadNumbers(JsonElement owner, string property, int count)
    {
        if (!owner.TryGetProperty(property, out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
        {
            return null;
        }

        var numbers = new float[count];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // A number too large for a float can come out as infinity instead of failing, hence
            // the second test.
            if (!item.TryGetSingle(out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                return null;
            }

            i++;
        }

        return numbers;
    }

    private static void WriteNumbers(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
        {
            // Whole numbers are written without a fraction so indexes stay readable.
            if (value == MathF.Round(value) && MathF.Abs(value) < 1e9f)
            {
                // The limit of 1e9 keeps the cast well inside the range of long; 64f is written as
                // 64.
                json.WriteNumberValue((long)value);
            }
            else
            {
                // "R" gives text that reads back as the same float, and the invariant culture
                // keeps the decimal point JSON requires, so 0.5f is written as 0.5 on every
                // machine.
                json.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
            }
        }

        json.WriteEndArray();
    }
}
