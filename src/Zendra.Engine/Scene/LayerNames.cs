namespace Zendra.Engine.Scene;

/// <summary>
/// Names of the 32 object layers. The usual built-in layers are named from the start; a game
/// may name the others.
/// </summary>
public sealed class LayerNames
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];

    public LayerNames()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The layer called <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length == 0 ? -1 : Array.IndexOf(_names, name);
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : string.Empty;

    public void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentNullException.ThrowIfNull(name);
        _names[layer] = name;
    }
}
