using System.Text.Json;

namespace Zendra.Host.Net;

/// <summary>
/// A message descriptor turned into a list of fields once, so that decoding a message does not
/// walk JSON. A node is one field (an object with "name") or a sequence (an array, or an object
/// whose member values count in written order); members that are not objects are skipped.
/// </summary>
internal sealed class DescriptorPlan
{
    private readonly string? _error;

    private DescriptorPlan(DescriptorField[] fields, string? error)
    {
        Fields = fields;
        _error = error;
        Depth = 1 + fields.Select(f => f.Elements?.Depth ?? 0).DefaultIfEmpty(0).Max();
    }

    public DescriptorField[] Fields { get; }

    /// <summary>How many tables deep a message of this plan nests (1 for a flat one).</summary>
    public int Depth { get; }

    /// <param name="node">The descriptor.</param>
    /// <param name="keepKeys">Whether decoding may keep the keys in the VM's registry: only for plans that live long.</param>
    public static DescriptorPlan Compile(JsonElement node, bool keepKeys = false)
    {
        if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out _))
        {
            return new DescriptorPlan([DescriptorField.Compile(node, keepKeys)], null);
        }

        IEnumerable<JsonElement>? members = node.ValueKind switch
        {
            JsonValueKind.Array => node.EnumerateArray(),
            JsonValueKind.Object => node.EnumerateObject().Select(p => p.Value),
            _ => null,
        };
        if (members is null)
        {
            return new DescriptorPlan([], "a message descriptor must be a JSON object or array, not " + Describe(node));
        }

        return new DescriptorPlan([.. members.Where(m => m.ValueKind == JsonValueKind.Object).Select(m => DescriptorField.Compile(m, keepKeys))], null);
    }

    /// <summary>Raises the plan's error, if the node was no descriptor at all.</summary>
    public void Check()
    {
        if (_error is not null)
        {
            throw new FormatException(_error);
        }
    }

    internal static string Describe(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.Undefined)
        {
            return "nothing";
        }

        var text = node.GetRawText();
        return text.Length <= 120 ? text : text[..120] + "...";
    }
}
