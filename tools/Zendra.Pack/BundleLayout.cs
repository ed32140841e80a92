/*
 * Reads the JSON description of how a game is packed and turns it into a checked, read-only
 * layout. Load fetches the text and passes it to Parse, which picks the values out through the
 * nested Reader and builds the object. Reader judges each value by itself: its type, its default,
 * its path or name. Check then runs on the finished layout for the rules that span several
 * entries, such as duplicate bundles and unknown dependencies. Problems are reported as a
 * PackException that begins with the source name.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zendra.Pack;

/// <summary>
/// The game's bundle layout file ("bundles.json" in the game folder): which folders go into
/// which bundle, which stay built in, where the scripts are, and what the settings file says.
/// Every path in it is relative to the game folder and must stay inside it.
/// </summary>
public sealed partial class BundleLayout
{
    /// <summary>The layout file's usual name in a game folder.</summary>
    public const string FileName = "bundles.json";

    /// <summary>
    /// Also handed to the settings in Ini, so both carry the same id.
    /// </summary>
    public required string GameId { get; init; }

    public required IniSettings Ini { get; init; }

    /// <summary>The scripts' folder ("lua" unless the layout says otherwise).</summary>
    public required string ScriptFolder { get; init; }

    /// <summary>Whether the scripts are also shipped as loose files under "lua/".</summary>
    public bool LooseScripts { get; init; }

    /// <summary>The folder built-in resource paths are taken relative to.</summary>
    public required string ResourcesRoot { get; init; }

    /// <summary>Folders whose files go into the package's built-in resources.</summary>
    public required IReadOnlyList<string> ResourceFolders { get; init; }

    /// <summary>
    /// Extra copies from "from" to "to"; Check keeps the targets off the package's own folders.
    /// </summary>
    public required IReadOnlyList<CopySpec> Copies { get; init; }

    /// <summary>
    /// In the order of the layout file; Check has made sure that the file names are unique and the
    /// dependencies known.
    /// </summary>
    public required IReadOnlyList<BundleSpec> Bundles { get; init; }

    /// <summary>Reads and checks a layout file; every problem is a <see cref="PackException"/> naming the file.</summary>
    public static BundleLayout Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: cannot read the bundle layout: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>
    /// Parses layout text without touching the disk; source serves as the prefix of error messages.
    /// </summary>
    public static BundleLayout Parse(string text, string source)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted because people write this file by hand.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"{source}: the bundle layout is not valid JSON: {e.Message}", e);
        }

        // The elements read below belong to the document, so everything needed is copied into
        // strings, flags and lists before it is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new PackException($"{source}: the bundle layout must be a JSON object");
            }

            var reader = new Reader(source);
            // The update server files a game under its id; another game's default would mix the two.
            if (!root.TryGetProperty("gameId", out _))
            {
                throw new PackException($"{source}: \"gameId\" is missing: give the id the update server knows this game by, e.g. \"gameId\": \"my_game\"");
            }

            var gameId = reader.String(root, "gameId", null);
            // A missing section becomes a default element whose kind is Undefined. Reader looks
            // for an object first, so each setting in such a section takes its fallback; the same
            // goes for "scripts" and "resources" below.
            var ini = root.TryGetProperty("ini", out var iniElement) ? iniElement : default;
            var settings = new IniSettings(
                reader.String(ini, "server", "http://127.0.0.1:8080"),
                gameId,
                reader.Bool(ini, "mustBundleMode", false),
                reader.Bool(ini, "showFps", true),
                reader.Bool(ini, "luaByteMode", false),
                reader.Bool(ini, "luaBundleMode", false));

            var scripts = root.TryGetProperty("scripts", out var s) ? s : default;
            var resources = root.TryGetProperty("resources", out var r) ? r : default;
            var bundles = new List<BundleSpec>();
            // A layout without "bundles" is valid and gives an empty list.
            if (root.TryGetProperty("bundles", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw new PackException($"{source}: \"bundles\" must be an array");
                }

                foreach (var item in list.EnumerateArray())
                {
                    bundles.Add(reader.Bundle(item));
                }
            }

            var copies = new List<CopySpec>();
            if (root.TryGetProperty("copy", out var copyList) && copyList.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in copyList.EnumerateArray())
                {
                    var from = reader.Path(item, "from", null);
                    // Without "to" the target equals the source path, so {"from": "video"} copies
                    // to "video".
                    copies.Add(new CopySpec(from, reader.Path(item, "to", from)));
                }
            }

            var layout = new BundleLayout
            {
                GameId = gameId,
                Ini = settings,
                ScriptFolder = reader.Path(scripts, "folder", "lua"),
                LooseScripts = reader.Bool(scripts, "loose", false),
                ResourcesRoot = reader.Path(resources, "root", "assets/Resources"),
                ResourceFolders = reader.Paths(resources, "folders"),
                Copies = copies,
                Bundles = bundles,
            };
            // Run last because it compares entries with each other, and before the return so that
            // no caller gets an unchecked layout from here.
            layout.Check(source);
            return layout;
        }
    }

    /// <summary>
    /// Tests the rules that need the whole layout. The set of file names is complete before
    /// dependencies are looked up, so a bundle may depend on one listed after it.
    /// </summary>
    private void Check(string source)
    {
        if (!NamePattern().IsMatch(GameId))
        {
            throw new PackException($"{source}: gameId \"{GameId}\" may only use letters, digits and \"_\"");
        }

        foreach (var copy in Copies)
        {
            // Copies may add to the built-in resources ("Resources/images") but not replace them.
            var top = copy.To.Split('/')[0];
            // "." would put the copy at the package's top level. "StreamingAssets" is barred with
            // everything below it, since the first segment is compared, while for "Resources" just
            // the folder itself is barred.
            if (copy.To == "." || top == "StreamingAssets" || copy.To == "Resources")
            {
                throw new PackException($"{source}: copy target \"{copy.To}\" would mix with the package's own folders; choose another folder");
            }
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            // File names are compared, not names: "ui" with variants "hd" and "sd" gives
            // "ui.hd.resb" and "ui.sd.resb", which may stand side by side.
            if (!names.Add(bundle.FileName))
            {
                throw new PackException($"{source}: bundle \"{bundle.FileName}\" is listed twice");
            }
        }

        // The names used by at least one bundle with a variant. If "ui" has the variant "hd", a
        // second "ui" without a variant is refused below, although its file name "ui.resb" would
        // be unique.
        var variantBases = Bundles.Where(b => b.Variant is not null).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            if (bundle.Variant is null && variantBases.Contains(bundle.Name))
            {
                throw new PackException($"{source}: bundle \"{bundle.Name}\" has variants, so every bundle of that name needs a variant");
            }

            foreach (var dependency in bundle.Dependencies)
            {
                // Tested before the lookup, because a bundle's own file name is in the set and
                // would pass as known.
                if (dependency == bundle.FileName)
                {
                    throw new PackException($"{source}: bundle \"{bundle.FileName}\" depends on itself");
                }

                if (!names.Contains(dependency))
                {
                    throw new PackException($"{source}: bundle \"{bundle.FileName}\" depends on \"{dependency}\", which the layout does not define");
                }
            }
        }
    }

    /// <summary>
    /// Lower case only, at least one character. It also bars dots from names and variants, so the
    /// dots in "ui.hd.resb" can come from nothing but the joining of the parts.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Typed access to the JSON with uniform errors; it holds nothing but the source name. Inside
    /// it, Path means the method below, not System.IO.Path.
    /// </summary>
    private sealed class Reader(string source)
    {
        /// <summary>
        /// A null fallback marks the value as required. The fallback covers absence alone: a
        /// present value of another type, JSON null included, is an error.
        /// </summary>
        public string String(JsonElement owner, string name, string? fallback)
        {
            if (owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(name, out var value))
            {
                return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new PackException($"{source}: \"{name}\" must be a string");
            }

            return fallback ?? throw new PackException($"{source}: \"{name}\" is missing");
        }

        public bool Bool(JsonElement owner, string name, bool fallback)
        {
            if (owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(name, out var value))
            {
                return value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new PackException($"{source}: \"{name}\" must be true or false"),
                };
            }

            return fallback;
        }

        /// <summary>
        /// The fallback goes through the same check as a written value, so both come back
        /// normalized.
        /// </summary>
        public string Path(JsonElement owner, string name, string? fallback) => CheckPath(String(owner, name, fallback), name);

        /// <summary>
        /// An absent list is empty rather than an error; Bundle adds its own test where at least
        /// one entry is needed.
        /// </summary>
        public IReadOnlyList<string> Paths(JsonElement owner, string name)
        {
            if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(name, out var list))
            {
                return [];
            }

            if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(i => i.ValueKind != JsonValueKind.String))
            {
                throw new PackException($"{source}: \"{name}\" must be an array of strings");
            }

            return [.. list.EnumerateArray().Select(i => CheckPath(i.GetString()!, name))];
        }

        /// <summary>
        /// Builds one bundle entry. Name and at least one folder are required, and the root
        /// defaults to the game folder itself.
        /// </summary>
        public BundleSpec Bundle(JsonElement item)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new PackException($"{source}: every entry of \"bundles\" must be an object");
            }

            var name = String(item, "name", null);
            if (!NamePattern().IsMatch(name))
            {
                throw new PackException($"{source}: bundle name \"{name}\" may only use lower-case letters, digits and \"_\"");
            }

            // An explicit null counts as no variant, so it must be caught here: String would
            // reject it as not being a string.
            var variant = item.TryGetProperty("variant", out var v) && v.ValueKind != JsonValueKind.Null ? String(item, "variant", null) : null;
            if (variant is not null && !NamePattern().IsMatch(variant))
            {
                throw new PackException($"{source}: variant \"{variant}\" of bundle \"{name}\" may only use lower-case letters, digits and \"_\"");
            }

            var folders = Paths(item, "folders");
            if (folders.Count == 0)
            {
                throw new PackException($"{source}: bundle \"{name}\" lists no folders");
            }

            var dependencies = item.TryGetProperty("dependencies", out _)
                ? Paths(item, "dependencies").Select(d => d.EndsWith(".resb", StringComparison.Ordinal) ? d : d + ".resb").ToList()
                : [];
            return new BundleSpec(name, variant, folders, Path(item, "root", "."), dependencies);
        }

        /// <summary>
        /// Returns the path with "/" separators, or throws if it could leave the game folder. "."
        /// stands for the game folder itself and is accepted as it is.
        /// </summary>
        private string CheckPath(string path, string what)
        {
            var normal = path.Replace('\\', '/');
            if (normal == ".")
            {
                return normal;
            }

            if (normal.Length == 0 || normal.StartsWith('/') || normal.Contains(':') || normal.Split('/').Any(p => p is ".." or ""))
            {
                throw new PackException($"{source}: \"{what}\" path \"{path}\" must be relative to the game folder and stay inside it");
            }

            return normal.TrimEnd('/');
        }
    }
}
