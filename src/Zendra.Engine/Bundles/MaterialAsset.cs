using System.Globalization;
using System.Text.Json;
using Zendra.Engine.Assets;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Bundles;

/// <summary>
/// A material as shipped in a bundle or the built-in resources: its JSON description
/// ({"shader": NAME, "color": [r, g, b, a] or "#RRGGBBAA", "texture": SHORT NAME}), from which
/// <see cref="CreateMaterial"/> makes the renderer's material.
/// </summary>
/// <param name="Name">The asset's file name without extension.</param>
/// <param name="Json">The material description.</param>
public sealed record MaterialAsset(string Name, string Json)
{
    public override string ToString() => Name;

    /// <summary>
    /// A new material from the description: its shader (by name; "Default" when none), colour and
    /// main texture (found through <paramref name="textures"/>). Unreadable JSON throws <see cref="FormatException"/>.
    /// </summary>
    public Material CreateMaterial(Func<string, Texture2D?>? textures = null)
    {
        try
        {
            using var document = JsonDocument.Parse(Json);
            var root = document.RootElement;
            var shader = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "Default";
            var material = new Material(new Shader(shader)) { Name = Name };
            if (root.TryGetProperty("color", out var color))
            {
                material.Color = ColorOf(color);
            }

            if (textures is not null && root.TryGetProperty("texture", out var texture) && texture.ValueKind == JsonValueKind.String)
            {
                material.MainTexture = textures(texture.GetString()!);
            }

            return material;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"material {Name}: {e.Message}", e);
        }
    }

    private static Color ColorOf(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            var c = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return c.Length is 3 or 4 ? new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f) : throw new FormatException("\"color\" needs 3 or 4 numbers");
        }

        var text = value.GetString() ?? string.Empty;
        if (text.StartsWith('#') && text.Length is 7 or 9 && uint.TryParse(text[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
        {
            rgba = text.Length == 7 ? (rgba << 8) | 0xFF : rgba;
            return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }

        throw new FormatException($"\"color\" \"{text}\" is not #RRGGBB or #RRGGBBAA");
    }
}
