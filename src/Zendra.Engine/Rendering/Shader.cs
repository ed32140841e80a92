namespace Zendra.Engine.Rendering;

/// <summary>
/// A named way of drawing. The renderer contract draws every quad the same way (textured,
/// tinted, alpha-blended), so a shader here is its name, the source it came from, and whether
/// it is lit: names with "Lit", "Diffuse", "Standard", "Specular" or "Bumped" (and not "Unlit")
/// take the scene's lights.
/// </summary>
public sealed class Shader(string name, string? source = null)
{
    private static readonly string[] s_litWords = ["Lit", "Diffuse", "Standard", "Specular", "Bumped"];

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public string? Source { get; } = source;

    /// <summary>Lit materials are shaded by the ambient light and the scene's lights.</summary>
    public bool IsLit { get; } = name is not null
        && !name.Contains("Unlit", StringComparison.OrdinalIgnoreCase)
        && s_litWords.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>Hidden and never saved with a scene.</summary>
    public bool HideAndDontSave { get; set; }

    public override string ToString() => Name;
}
