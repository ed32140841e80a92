/*
 * Wraps text greedily, one paragraph at a time, so line feeds already in the text are kept.
 * WrapParagraph takes pieces from Tokens and adds them to the current line while the measured
 * width allows. A line that is too wide by itself is cut at the length FitLength finds.
 */
using System.Text;

namespace Zendra.Engine.UI;

/// <summary>
/// Breaks text into lines no wider than a width, at spaces, between CJK characters, and inside
/// a word only when the word alone is too wide. Widths come from the caller's measure.
/// </summary>
internal static class TextWrapper
{
    public static string Wrap(string text, float width, Func<string, float> measure)
    {
        // Without a positive width nothing could fit, so the text is returned unwrapped.
        if (text.Length == 0 || width <= 0f)
        {
            return text;
        }

        var output = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                output.Append('\n');
            }

            WrapParagraph(paragraphs[p], width, measure, output);
        }

        return output.ToString();
    }

    private static void WrapParagraph(string paragraph, float width, Func<string, float> measure, StringBuilder output)
    {
        var line = string.Empty;
        foreach (var token in Tokens(paragraph))
        {
            var candidate = line + token;
            if (line.Length == 0 || measure(candidate) <= width)
            {
                line = candidate;
            }
            else
            {
                // Spaces at a break are dropped from both the finished line and the start of the
                // next.
                output.Append(line.TrimEnd()).Append('\n');
                line = token.TrimStart();
            }

            // A single word wider than the line is cut where it no longer fits.
            while (line.Length > 1 && measure(line) > width)
            {
                // The cut is at least one character and the loop stops at length 1, so it ends
                // even when one character is wider than the line.
                var cut = FitLength(line, width, measure);
                output.Append(line, 0, cut).Append('\n');
                line = line[cut..].TrimStart();
            }
        }

        output.Append(line);
    }

    private static int FitLength(string text, float width, Func<string, float> measure)
    {
        // One character is accepted unmeasured so the caller always moves forward. The full length
        // is not tried, as the caller has already found it too wide.
        var fit = 1;
        for (var length = 2; length < text.Length; length++)
        {
            if (measure(text[..length]) > width)
            {
                break;
            }

            fit = length;
        }

        return fit;
    }

    private static IEnumerable<string> Tokens(string paragraph)
    {
        var start = 0;
        for (var i = 0; i < paragraph.Length; i++)
        {
            var c = paragraph[i];
            if (IsWide(c))
            {
                // The word so far goes out first, so "ab漢c" yields "ab", "漢" and "c".
                if (i > start)
                {
                    yield return paragraph[start..i];
                }

                yield return paragraph.Substring(i, 1);
                start = i + 1;
            }
            else if (c == ' ' && i > start && paragraph[i - 1] != ' ')
            {
                // Spaces stay at the front of the following word: "aa bb" yields "aa" and " bb",
                // and joining the tokens gives back the paragraph.
                yield return paragraph[start..i];
                start = i;
            }
        }

        if (start < paragraph.Length)
        {
            yield return paragraph[start..];
        }
    }

    private static bool IsWide(char c) => c >= 0x2E80;
}
