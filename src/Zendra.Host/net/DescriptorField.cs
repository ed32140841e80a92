using System.Text;
using System.Text.Json;

namespace Zendra.Host.Net;

/// <summary>
/// One field of a compiled descriptor. A field that is malformed keeps its error and raises it
/// only when a message reaches it, exactly where walking the JSON would have failed.
/// </summary>
internal sealed class DescriptorField
{
    private readonly string? _error;

    private DescriptorField(FieldKind kind, string key, DescriptorPlan? elements, string? error, bool keepKey)
    {
        Kind = kind;
        Key = key;
        KeyBytes = Encoding.UTF8.GetBytes(key);
        Elements = elements;
        KeepKey = keepKey;
        _error = error;
    }

    public FieldKind Kind { get; }

    /// <summary>The "pname": where the value is stored.</summary>
    public string Key { get; }

    /// <summary>The key in UTF-8, ready to push.</summary>
    public byte[] KeyBytes { get; }

    /// <summary>Whether the key may be kept in a VM's registry (the plan lives as long as the descriptors).</summary>
    public bool KeepKey { get; }

    /// <summary>
    /// The key as a string already interned in one VM, kept in its registry so it can be pushed
    /// without hashing it again; set by the decoder for the VM it last decoded into.
    /// </summary>
    public CachedKey? KeyInVm { get; set; }

    /// <summary>For an array: the plan of one element, or null when the field has no "data".</summary>
    public DescriptorPlan? Elements { get; }

    public static DescriptorField Compile(JsonElement field, bool keepKey)
    {
        if (!field.TryGetProperty("name", out var name))
        {
            return Failing("a descriptor field has no \"name\": " + DescriptorPlan.Describe(field));
        }

        if (!field.TryGetProperty("pname", out var pname) || pname.ValueKind != JsonValueKind.String)
        {
            return Failing("a descriptor field has no \"pname\" string: " + DescriptorPlan.Describe(field));
        }

        var kind = name.ValueKind != JsonValueKind.String ? FieldKind.None : name.GetString() switch
        {
            "number" => FieldKind.Number,
            "float" => FieldKind.Float,
            "magicNumber" => FieldKind.MagicNumber,
            "boolean" => FieldKind.Boolean,
            "string" => FieldKind.String,
            "array" => FieldKind.Array,
            _ => FieldKind.None,
        };
        var elements = kind == FieldKind.Array && field.TryGetProperty("data", out var data) ? DescriptorPlan.Compile(data, keepKey) : null;
        return new DescriptorField(kind, pname.GetString()!, elements, null, keepKey);
    }

    /// <summary>Raises the field's error, if it has one.</summary>
    public void Check()
    {
        if (_error is not null)
        {
            throw new FormatException(_error);
        }
    }

    /// <summary>The element plan of an array that has elements to decode.</summary>
    public DescriptorPlan RequireElements() =>
        Elements ?? throw new FormatException("the array field \"" + Key + "\" has elements but no \"data\" to describe them");

    private static DescriptorField Failing(string error) => new(FieldKind.None, "", null, error, false);
}
