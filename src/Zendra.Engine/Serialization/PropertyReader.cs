/*
 * Gives typed access to the JSON object that holds one component's properties. The getters look
 * values up through TryGet, directly or by way of GetString, GetDouble or GetNumbers, and throw
 * what Fail builds when the value has the wrong shape. Nested readers from GetObject share the
 * same context and owner, and only extend the component name used in messages. Assets are resolved
 * during the call, while object references are queued in the context and assigned after the tree
 * is built.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>
/// Reads the properties of one component from a template. A missing property gives the fallback;
/// a property of the wrong type fails with the file, object path and property in the message.
/// </summary>
public sealed class PropertyReader
{
    private readonly JsonElement _properties;
    /// <summary>
    /// Shared with nested readers, so their object references join the same queue.
    /// </summary>
    private readonly TemplateContext _context;

    internal PropertyReader(JsonElement properties, TemplateContext context, string objectPath, string componentType, GameObject owner)
    {
        _properties = properties;
        _context = context;
        ObjectPath = objectPath;
        ComponentType = componentType;
        Owner = owner;
    }

    public string File => _context.File;

    public string ObjectPath { get; }

    public string ComponentType { get; }

    /// <summary>The object being built (its children may not exist yet).</summary>
    public GameObject Owner { get; }

    /// <summary>
    /// True for a property whose value is JSON null as well; only an absent key gives false.
    /// </summary>
    public bool Has(string name) => _properties.ValueKind == JsonValueKind.Object && _properties.TryGetProperty(name, out _);

    public IEnumerable<string> Names => _properties.ValueKind == JsonValueKind.Object
        ? _properties.EnumerateObject().Select(p => p.Name)
        : [];

    /// <summary>
    /// The fallback covers an absent key only: an explicit null is a value of the wrong type and
    /// fails.
    /// </summary>
    public double GetDouble(string name, double fallback = 0)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }

        return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Fail(name, "expected a number", value);
    }

    /// <summary>
    /// Narrowed from double, so a number beyond the float range, such as 1e39, becomes infinity
    /// instead of failing.
    /// </summary>
    public float GetFloat(string name, float fallback = 0f) => (float)GetDouble(name, fallback);

    public int GetInt(string name, int fallback = 0)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }

        // TryGetInt32 refuses fractions and values outside 32 bits, so 2.5 and 3000000000 fail
        // instead of being rounded or wrapped.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var result)
            ? result
            : throw Fail(name, "expected an integer", value);
    }

    public bool GetBool(string name, bool fallback = false)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(name, "expected true or false", value),
        };
    }

    /// <summary>
    /// An explicit null returns null even when a fallback is given, so callers can tell "cleared"
    /// from "not mentioned" by passing a non-null fallback.
    /// </summary>
    public string? GetString(string name, string? fallback = null)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw Fail(name, "expected a string", value),
        };
    }

    /// <summary>
    /// Built on GetString, so here an explicit null gives the fallback, just as a missing property
    /// does.
    /// </summary>
    public T GetEnum<T>(string name, T fallback)
        where T : struct, Enum
    {
        var text = GetString(name);
        if (text is null)
        {
            return fallback;
        }

        // Enum.TryParse also accepts numeric text such as "7"; IsDefined then rejects values that
        // no member has. Names must match in case.
        return Enum.TryParse<T>(text, ignoreCase: false, out var result) && Enum.IsDefined(result)
            ? result
            : throw Fail(name, $"expected one of {string.Join(", ", Enum.GetNames<T>())}, got \"{text}\"");
    }

    /// <summary>
    /// GetNumbers returns null only for a missing property, so the fallback never hides an array of
    /// the wrong length. The other vector getters work the same way.
    /// </summary>
    public Vector2 GetVector2(string name, Vector2 fallback = default)
    {
        var v = GetNumbers(name, 2, 2);
        return v is null ? fallback : new Vector2(v[0], v[1]);
    }

    public Vector3 GetVector3(string name, Vector3 fallback = default)
    {
        var v = GetNumbers(name, 3, 3);
        return v is null ? fallback : new Vector3(v[0], v[1], v[2]);
    }

    public Vector4 GetVector4(string name, Vector4 fallback = default)
    {
        var v = GetNumbers(name, 4, 4);
        return v is null ? fallback : new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Takes x, y, z, w in that order and does not normalize them. The fallback has to be given,
    /// since default(Quaternion) is all zeros, not the identity.
    /// </summary>
    public Quaternion GetQuaternion(string name, Quaternion fallback)
    {
        var v = GetNumbers(name, 4, 4);
        return v is null ? fallback : new Quaternion(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] (0-1) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color GetColor(string name, Color fallback)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // The length is checked first because TryParse would accept fewer digits, and the
            // channels would then land in the wrong bytes.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var packed))
            {
                if (text.Length == 7)
                {
                    // Makes room for an opaque alpha: "#FF8000" parses to 0x00FF8000 and becomes
                    // 0xFF8000FF, which unpacks to red 255, green 128, blue 0, alpha 255.
                    packed = (packed << 8) | 0xFF;
                }

                return Color.FromBytes((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
            }

            throw Fail(name, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]", value);
        }

        // Not null, as TryGet has already found the property. Three numbers give alpha 1, and
        // values outside 0-1 are passed on unclamped.
        var v = GetNumbers(name, 3, 4)!;
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// A missing property gives an empty array, never null; a null value or a null element fails.
    /// </summary>
    public string[] GetStringArray(string name)
    {
        if (!TryGet(name, out var value))
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(name, "expected an array of strings", value);
        }

        var result = new string[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[i++] = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw Fail($"{name}[{i}]", "expected a string", item);
        }

        return result;
    }

    /// <summary>A nested group of properties (an object value), read with the same rules.</summary>
    public PropertyReader? GetObject(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }

        // The longer component name keeps messages exact: reading "x" in group "size" of "Box"
        // reports "Box.size.x".
        return value.ValueKind == JsonValueKind.Object
            ? new PropertyReader(value, _context, ObjectPath, $"{ComponentType}.{name}", Owner)
            : throw Fail(name, "expected an object", value);
    }

    /// <summary>The raw value, for properties with a shape of their own.</summary>
    public JsonElement? GetRaw(string name) => TryGet(name, out var value) ? value.Clone() : null;

    /// <summary>
    /// An asset named by a reference string (built-in path or bundle short name). An unknown
    /// reference logs a warning and gives null; a non-string value fails.
    /// </summary>
    public T? GetAsset<T>(string name)
        where T : class
    {
        var reference = GetString(name);
        // Null, missing and "" all mean that no asset is wanted, so none of them logs a warning.
        if (string.IsNullOrEmpty(reference))
        {
            return null;
        }

        if (_context.Assets is null)
        {
            Log.Warning($"{File}: object '{ObjectPath}': property '{Qualify(name)}': no asset resolver for \"{reference}\"");
            return null;
        }

        var asset = _context.Assets.Resolve(reference, typeof(T));
        // An asset of another type than T is treated like an unknown reference: a warning and
        // null.
        if (asset is T typed)
        {
            return typed;
        }

        Log.Warning($"{File}: object '{ObjectPath}': property '{Qualify(name)}': asset \"{reference}\" not found");
        return null;
    }

    /// <summary>
    /// A reference to another object of the same template, by its slash path from the template's
    /// root ("" for the root). <paramref name="assign"/> runs once the whole tree exists.
    /// </summary>
    public void GetObjectReference(string name, Action<GameObject?> assign)
    {
        ArgumentNullException.ThrowIfNull(assign);
        var path = GetString(name);
        // Only null is skipped, because "" is a valid path that names the root. When skipped,
        // assign is not called and the member keeps its value.
        if (path is not null)
        {
            // The object path and qualified name go along because the lookup happens later,
            // outside this reader.
            _context.AddReference(path, assign, ObjectPath, Qualify(name));
        }
    }

    /// <summary>An error about <paramref name="name"/> in this component, for readers' own checks.</summary>
    public SceneFormatException Fail(string name, string detail) => new(File, ObjectPath, Qualify(name), detail);

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)" inside
    /// an expression.
    /// </summary>
    private SceneFormatException Fail(string name, string expected, JsonElement actual) =>
        Fail(name, $"{expected}, got {Describe(actual)}");

    /// <summary>
    /// Returns null for a missing property only; otherwise the array has between min and max
    /// numbers.
    /// </summary>
    private float[]? GetNumbers(string name, int min, int max)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }

        // The -1 for a non-array is below any minimum used here, so one range check rejects both a
        // wrong type and a wrong length.
        var count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : -1;
        if (count < min || count > max)
        {
            throw Fail(name, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers", value);
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                // Names the element by its zero-based index: [0, "a", 0] for "position" fails at
                // "position[1]".
                throw Fail($"{name}[{i}]", "expected a number", item);
            }

            result[i++] = item.GetSingle();
        }

        return result;
    }

    /// <summary>
    /// Tells absent from null: a null value is found and returned as such. The kind check comes
    /// first because TryGetProperty throws on anything but an object.
    /// </summary>
    private bool TryGet(string name, out JsonElement value)
    {
        if (_properties.ValueKind == JsonValueKind.Object && _properties.TryGetProperty(name, out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    private string Qualify(string name) => $"{ComponentType}.{name}";

    /// <summary>
    /// Text values are quoted, so the string "5" and the number 5 look different in a message.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"string \"{value.GetString()}\"",
        JsonValueKind.Number => $"number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"boolean {value.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => value.ValueKind.ToString(),
    };
}
