/*
 * Holds one best score per name in a dictionary that TryAdd and Top touch only under the same
 * lock. ToJson builds its text from the list Top returns, so no lock is held while it writes.
 */
using System.Globalization;
using System.Text.Json;

namespace Zendra.DevServer.Web;

/// <summary>The demo's scores: the best score per name, highest first, kept in memory.</summary>
public sealed class Leaderboard
{
    public const int MaxNameLength = 32;
    public const int MaxEntries = 10;

    private readonly Lock _lock = new();
    /// <summary>
    /// Ordinal keys make "ada" and "Ada" separate entries.
    /// </summary>
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal)
    {
        ["Ada"] = 1200,
        ["Lin"] = 950,
        ["Sam"] = 700,
    };

    /// <summary>Records a score; false when the name or the score is not acceptable.</summary>
    public bool TryAdd(string name, string score)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.Trim();
        // Length is checked after trimming, so a blank name fails; a null or overflowing score
        // fails to parse, while a negative one passes.
        if (name.Length is 0 or > MaxNameLength || !long.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        lock (_lock)
        {
            // A lower score changes nothing yet still returns true: 900 for "Ada" leaves 1200,
            // 1500 replaces it.
            _best[name] = _best.TryGetValue(name, out var old) ? Math.Max(old, value) : value;
        }

        return true;
    }

    /// <summary>The best <see cref="MaxEntries"/>, highest first (equal scores by name).</summary>
    public IReadOnlyList<(string Name, long Score)> Top()
    {
        lock (_lock)
        {
            // The collection expression runs the lazy query here, inside the lock, so callers get
            // a finished copy.
            return [.. _best.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(MaxEntries).Select(p => (p.Key, p.Value))];
        }
    }

    /// <summary>{"scores":[{"name":…,"score":…},…]}.</summary>
    public string ToJson()
    {
        using var output = new MemoryStream();
        // Disposing the writer flushes it, which must happen before the stream is read below.
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteStartArray("scores");
            foreach (var (name, score) in Top())
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("score", score);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }
}
