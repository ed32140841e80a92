/*
 * Turns one game file into a PackedAsset, choosing the kind from the end of its lower-cased name
 * and checking the content where the kind calls for it. Classify does the work: it checks the
 * name, reads the bytes, then tries images, sounds and the double ".json" suffixes, with text as
 * the fallback. An image also leads to ReadSprite when a description lies beside it. Read and
 * parse failures become a PackException that starts with the path of the file at fault. Classify
 * does not call IsSkipped, so a caller has to ask that first.
 */
using System.Numerics;
using System.Text.Json;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;

namespace Zendra.Pack;

/// <summary>
/// Decides what a game file becomes in a bundle, by its name:
/// images (.png .jpg .jpeg) are textures, or sprites when a "NAME.sprite.json" lies beside them;
/// ".prefab.json" files are object templates, ".mat.json" materials and ".asset.json" skeleton
/// data, each named without the ".json"; .wav .ogg .mp3 are sounds; anything else is a text asset.
/// Sprite descriptions, ".meta" files and hidden files are not assets.
/// </summary>
public static class AssetClassifier
{
    /// <summary>
    /// Appended to the whole image name, extension included: "hero.png" is described by
    /// "hero.png.sprite.json".
    /// </summary>
    public const string SpriteSuffix = ".sprite.json";

    /// <summary>
    /// Lower case with the dot, because Classify compares them ordinally with a lower-cased name.
    /// </summary>
    private static readonly string[] s_images = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_sounds = [".wav", ".ogg", ".mp3"];

    /// <summary>Whether the file is left out of bundles altogether.</summary>
    public static bool IsSkipped(string relativePath)
    {
        var file = Path.GetFileName(relativePath);
        // Sprite descriptions are left out because Classify reads them together with their image;
        // packed by themselves they would end up as text assets.
        return file.StartsWith('.') || file.EndsWith(".meta", StringComparison.Ordinal) || file.EndsWith(SpriteSuffix, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The bundle asset for <paramref name="file"/>, named after <paramref name="relativeName"/>
    /// ("/" separators). Throws <see cref="PackException"/> naming the file when it cannot be packed.
    /// </summary>
    public static PackedAsset Classify(string file, string relativeName)
    {
        // The lower-cased name is both what the suffixes are matched against and what the asset is
        // called, so "UI/Hero.PNG" is stored as "ui/hero.png". The file itself is opened by its
        // unchanged path.
        var lower = relativeName.ToLowerInvariant();
        if (!BundleNames.IsSafe(lower))
        {
            throw new PackException($"{file}: its name cannot be stored in a bundle (it must not contain \"..\", \":\" or backslashes)");
        }

        var bytes = ReadAll(file);
        if (s_images.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
        {
            // Decoded to prove that the image is readable and to learn its size for the sprite
            // check; the asset keeps the file's original bytes.
            var texture = Texture2D.Decode(bytes) ?? throw new PackException($"{file}: not a PNG or JPEG image that can be read");
            var sidecar = file + SpriteSuffix;
            if (!File.Exists(sidecar))
            {
                return new PackedAsset(file, lower, BundleAssetKind.Texture, bytes, null);
            }

            var sprite = ReadSprite(sidecar, texture);
            return new PackedAsset(file, lower, BundleAssetKind.Sprite, bytes, sprite);
        }

        if (s_sounds.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
        {
            return new PackedAsset(file, lower, BundleAssetKind.Audio, bytes, null);
        }

        // A plain "data.json" matches none of these suffixes and becomes a text asset without a
        // JSON check.
        foreach (var (suffix, kind) in new[] { (".prefab.json", BundleAssetKind.Template), (".mat.json", BundleAssetKind.Material), (".asset.json", BundleAssetKind.Skeleton) })
        {
            if (lower.EndsWith(suffix, StringComparison.Ordinal))
            {
                CheckJson(file, bytes);
                // Cuts the last five characters, so "stone.mat.json" is stored as "stone.mat".
                return new PackedAsset(file, lower[..^".json".Length], kind, bytes, null);
            }
        }

        return new PackedAsset(file, lower, BundleAssetKind.Text, bytes, null);
    }

    private static byte[] ReadAll(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{file}: cannot be read: {e.Message}", e);
        }
    }

    private static void CheckJson(string file, byte[] bytes)
    {
        try
        {
            // Parsed for its exceptions alone; the document is disposed at once and the bytes are
            // packed as they are.
            using var _ = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads the optional "rect", "pivot", "ppu" and "border" of a sprite. Missing ones become
    /// null, the centre (0.5, 0.5), 100 and no border; a value of the wrong type or count is an
    /// error, not a default.
    /// </summary>
    private static SpriteSettings ReadSprite(string sidecar, Texture2D texture)
    {
        var bytes = ReadAll(sidecar);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            var rect = Numbers(root, "rect", 4);
            var pivot = Numbers(root, "pivot", 2) ?? [0.5f, 0.5f];
            var border = Numbers(root, "border", 4) ?? [0, 0, 0, 0];
            var ppu = root.TryGetProperty("ppu", out var p) ? p.GetSingle() : 100f;
            PixelRect? pixels = rect is null ? null : new PixelRect(rect[0], rect[1], rect[2], rect[3]);
            // Edges may touch the image border: in a 64x64 image, [32,32,32,32] passes as 32 + 32
            // = 64, while [40,0,32,32] fails as 72 is more than 64. Without a "rect" the test is
            // skipped.
            if (pixels is { } r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height))
            {
                throw new PackException($"{sidecar}: the rectangle {r} lies outside the {texture.Width}x{texture.Height} image");
            }

            // Written as a negation so that NaN would be refused too, which "ppu <= 0" would let
            // through.
            if (!(ppu > 0))
            {
                throw new PackException($"{sidecar}: \"ppu\" must be greater than 0");
            }

            return new SpriteSettings(pixels, new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A root that is not an object, or an element that is not a number, surfaces as
            // InvalidOperationException from JsonElement and so gets this message as well.
            throw new PackException($"{sidecar}: not a valid sprite description ({{\"rect\":[x,y,w,h],\"pivot\":[x,y],\"ppu\":100,\"border\":[l,b,r,t]}}): {e.Message}", e);
        }
    }

    /// <summary>
    /// Null means the property is absent and leaves the default to the caller; a present one must
    /// have exactly count elements.
    /// </summary>
    private static float[]? Numbers(JsonElement root, string name, int count)
    {
        if (!root.TryGetProperty(name, out var array))
        {
            return null;
        }

        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
        {
            throw new FormatException($"\"{name}\" must be an array of {count} numbers");
        }

        return [.. array.EnumerateArray().Select(e => e.GetSingle())];
    }
}
