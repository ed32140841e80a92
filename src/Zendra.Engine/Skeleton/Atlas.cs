/*
 * Parses atlas text line by line into pages and named regions. A line without a colon is a name,
 * one with a colon sets a value on the current page or region, and a blank line closes both.
 * Region values gather in a RegionValues until EndRegion turns them into an AtlasRegion, and a
 * page is opened only when its first region begins.
 */
using System.Globalization;
using Zendra.Engine.Assets;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// A texture atlas in the common text form: for each page its image file name, then "key: value"
/// lines ("size: w, h", ...), then regions, each a name followed by its "key: value" lines
/// ("xy: x, y" and "size: w, h", or "bounds: x, y, w, h"; "rotate: true" or "rotate: 90").
/// A blank line ends a page.
/// </summary>
public sealed class Atlas
{
    /// <summary>
    /// Names are case-sensitive and shared across pages; a later region with the same name replaces
    /// the earlier one.
    /// </summary>
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<AtlasPage> _pages = [];

    public IReadOnlyList<AtlasPage> Pages => _pages;

    public IEnumerable<AtlasRegion> Regions => _regions.Values;

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    /// <summary>Reads atlas text; <paramref name="loadPage"/> gives the texture of a page image file name (null when missing).</summary>
    public static Atlas Parse(string text, Func<string, Texture2D?> loadPage)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(loadPage);
        var atlas = new Atlas();
        string? pageName = null;
        AtlasPage? page = null;
        var pageSize = (W: 0, H: 0);
        string? regionName = null;
        var region = new RegionValues();
        var lineNumber = 0;

        // Stores the pending region, if there is one. It runs at the next name, at a blank line
        // and after the last line, since nothing in the text marks a region's end.
        void EndRegion()
        {
            if (regionName is null)
            {
                return;
            }

            page ??= OpenPage();
            // The constructor computes texture coordinates from the page size, so that size must
            // be final here: on a page 64 wide, X 16 and W 32 give U 0.25 and U2 0.75.
            atlas._regions[regionName] = new AtlasRegion(regionName, page, region.X, region.Y, region.W, region.H, region.Rotate);
            regionName = null;
        }

        // Delayed until the first region so that the page's "size" line has been read. A page
        // without regions is therefore never loaded or listed.
        AtlasPage OpenPage()
        {
            var opened = new AtlasPage(pageName!, pageSize.W, pageSize.H, loadPage(pageName!));
            // With no size given, the loaded texture supplies it. If the texture is missing too,
            // the page stays 0 by 0.
            if (pageSize.W == 0 && opened.Texture is { } texture)
            {
                opened = new AtlasPage(pageName!, texture.Width, texture.Height, texture);
            }

            atlas._pages.Add(opened);
            return opened;
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also drops the carriage return left by Windows line ends, so such blank
            // lines still count as blank.
            var line = raw.Trim();
            if (line.Length == 0)
            {
                EndRegion();
                pageName = null;
                page = null;
                continue;
            }

            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                EndRegion();
                // The first name after a blank line, or at the start, is a page; later names are
                // regions of it.
                if (pageName is null)
                {
                    pageName = line;
                    pageSize = (0, 0);
                    continue;
                }

                page ??= OpenPage();
                regionName = line;
                region = new RegionValues();
                continue;
            }

            if (pageName is null)
            {
                throw new FormatException($"atlas line {lineNumber}: \"{line}\" comes before any page name");
            }

            var key = line[..colon].Trim();
            var values = Numbers(line[(colon + 1)..]);
            // Until the first region name, values belong to the page, and only "size" is used.
            if (regionName is null)
            {
                if (key == "size" && values.Length >= 2)
                {
                    pageSize = ((int)values[0], (int)values[1]);
                }

                continue;
            }

            // Unknown keys and entries with too few numbers are skipped, leaving the region's
            // earlier values. Fractions are cut off by the casts.
            switch (key)
            {
                case "xy" when values.Length >= 2:
                    (region.X, region.Y) = ((int)values[0], (int)values[1]);
                    break;
                case "size" when values.Length >= 2:
                    (region.W, region.H) = ((int)values[0], (int)values[1]);
                    break;
                case "bounds" when values.Length >= 4:
                    (region.X, region.Y, region.W, region.H) = ((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                    break;
                case "rotate":
                    // Compared as text, because Numbers would turn "true" into 0.
                    var value = line[(colon + 1)..].Trim();
                    region.Rotate = value == "true" || value == "90";
                    break;
            }
        }

        // The text may end without a blank line, so the last region is stored here.
        EndRegion();
        return atlas;
    }

    /// <summary>
    /// Empty parts are dropped, but a part that is not a number becomes 0 and keeps its place: "2,
    /// x, 8" gives 2, 0, 8.
    /// </summary>
    private static float[] Numbers(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            _ = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]);
        }

        return result;
    }

    /// <summary>
    /// Replaced with a fresh value at each region name, so nothing carries over from the previous
    /// region and values not given stay 0 or false.
    /// </summary>
    private struct RegionValues
    {
        public int X;
        public int Y;
        public int W;
        public int H;
        public bool Rotate;
    }
}
