/*
 * Holds a shader together with property values kept in three dictionaries, one per value type,
 * under case-sensitive names. Reading a name that was not set gives a default instead of failing.
 * Color and MainTexture are shortcuts into the same dictionaries, so setting them and setting
 * their named properties come to the same thing.
 */
using Zendra.Engine.Assets;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A shader with named properties: colours, numbers and textures. "_MainTex" is the texture
/// drawn, "_Color" the tint; renderers multiply their own colours by it.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        // Values go into this material's own dictionaries, so later changes to either material
        // leave the other alone; the texture objects themselves are shared.
        CopyPropertiesFromMaterial(source);
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public bool HideAndDontSave { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>
    /// Tells whether a value was stored here, without asking the shader: a texture set to null
    /// counts, while an unset "_Color" does not, though Color reads white.
    /// </summary>
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour property, white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var value) ? value : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>
    /// Zero when unset.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    /// <summary>Takes every property of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Merges instead of replacing: equal names are overwritten, and names that only this
        // material has keep their values.
        foreach (var (key, value) in other._colors)
        {
            _colors[key] = value;
        }

        foreach (var (key, value) in other._floats)
        {
            _floats[key] = value;
        }

        foreach (var (key, value) in other._textures)
        {
            _textures[key] = value;
        }
    }

    public override string ToString() => Name;
}
