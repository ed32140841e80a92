namespace Zendra.Engine.Rendering;

/// <summary>
/// A named way of drawing. The renderer contract draws every quad the same way (textured,
/// tinted, alpha-blended), so a shader here is its name and the source it came from.
/// </summary>
public sealed class Shader(string name, string? source = null)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public string? Source { get; } = source;

    /// <summary>Hidden and never saved with a scene.</summary>
    public bool HideAndDontSave { get; set; }

    public override string ToString() => Name;
}
