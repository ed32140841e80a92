using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>Writes the properties of one component into a template, in the order written.</summary>
public sealed class PropertyWriter
{
    private readonly IAssetResolver? _assets;
    private readonly GameObject _root;

    internal PropertyWriter(JsonObject target, IAssetResolver? assets, GameObject root)
    {
        Target = target;
        _assets = assets;
        _root = root;
    }

    internal JsonObject Target { get; }

    public void Write(string name, double value) => Target[name] = value;

    public void Write(string name, float value) => Target[name] = Shortest(value);

    public void Write(string name, int value) => Target[name] = value;

    public void Write(string name, bool value) => Target[name] = value;

    public void Write(string name, string? value) => Target[name] = value;

    public void Write(string name, Vector2 value) => Target[name] = Numbers(value.X, value.Y);

    public void Write(string name, Vector3 value) => Target[name] = Numbers(value.X, value.Y, value.Z);

    public void Write(string name, Vector4 value) => Target[name] = Numbers(value.X, value.Y, value.Z, value.W);

    public void Write(string name, Quaternion value) => Target[name] = Numbers(value.X, value.Y, value.Z, value.W);

    public void Write(string name, Color value) => Target[name] = Numbers(value.R, value.G, value.B, value.A);

    public void WriteEnum<T>(string name, T value)
        where T : struct, Enum => Target[name] = value.ToString();

    public void Write(string name, IEnumerable<string> values) => Target[name] = new JsonArray([.. values.Select(v => (JsonNode?)v)]);

    /// <summary>Writes an asset as its reference; an asset without one is written as null.</summary>
    public void WriteAsset(string name, object? asset) =>
        Target[name] = asset is null || _assets is null ? null : _assets.GetReference(asset);

    /// <summary>Writes a nested group of properties.</summary>
    public PropertyWriter WriteObject(string name)
    {
        var nested = new JsonObject();
        Target[name] = nested;
        return new PropertyWriter(nested, _assets, _root);
    }

    /// <summary>Writes a reference to an object of the same tree as its path from the root; outside the tree, null.</summary>
    public void WriteObjectReference(string name, GameObject? target)
    {
        if (target is null || target.IsDestroyed || !target.Transform.IsChildOf(_root.Transform))
        {
            Target[name] = null;
            return;
        }

        var path = new List<string>();
        for (var node = target.Transform; !ReferenceEquals(node, _root.Transform); node = node.Parent!)
        {
            path.Add(node.GameObject.Name);
        }

        path.Reverse();
        Target[name] = string.Join('/', path);
    }

    private static JsonArray Numbers(params float[] values) => new([.. values.Select(v => (JsonNode?)Shortest(v))]);

    // Single-precision values are written with the digits they really have ("0.1", not "0.10000000149").
    private static double Shortest(float value) => float.IsFinite(value)
        ? double.Parse(value.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)
        : throw new ArgumentException($"cannot write the non-finite number {value}", nameof(value));
}
