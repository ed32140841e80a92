/*
 * Turns marked-up text into the plain string to draw, plus one optional colour for all of it.
 * Strip first looks for a colour tag enclosing the whole text and reads its value through
 * TryParseColor, then deletes the remaining known tags. No state is kept between calls.
 */
using System.Text.RegularExpressions;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// Markup in texts: b, i, size and color tags. The renderer draws one colour and style per text,
/// so the tags are taken out; a colour tag around the whole text colours the whole text.
/// </summary>
internal static partial class RichText
{
    public static string Strip(string text, out Color? wholeColor)
    {
        wholeColor = null;
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            return text;
        }

        var whole = WholeColor().Match(text);
        // An unreadable colour leaves wholeColor null, but its tags are still removed below.
        if (whole.Success && TryParseColor(whole.Groups[1].Value, out var color))
        {
            wholeColor = color;
            text = whole.Groups[2].Value;
        }

        return Tag().Replace(text, string.Empty);
    }

    private static bool TryParseColor(string value, out Color color)
    {
        color = Color.White;
        var named = value.ToLowerInvariant() switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            _ => (Color?)null,
        };
        if (named is { } known)
        {
            color = known;
            return true;
        }

        // Accepts # with six or eight hex digits; the length test comes first, so value[0] cannot
        // fail on an empty string.
        if (value.Length is 7 or 9 && value[0] == '#' && uint.TryParse(value.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var packed))
        {
            if (value.Length == 7)
            {
                // Six digits carry no alpha, so full alpha is appended: #FF8000 becomes FF8000FF.
                packed = (packed << 8) | 0xFF;
            }

            color = Color.FromBytes((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
            return true;
        }

        return false;
    }

    [GeneratedRegex(@"^<color=([#\w]+)>(.*)</color>$", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex WholeColor();

    /// <summary>
    /// Matching is case-sensitive and limited to these names, so other text in angle brackets stays
    /// visible.
    /// </summary>
    [GeneratedRegex(@"</?(b|i|size(=[^>]*)?|color(=[^>]*)?)>", RegexOptions.CultureInvariant)]
    private static partial Regex Tag();
}
