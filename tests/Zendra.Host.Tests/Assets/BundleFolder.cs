/*
 * Writes test bundles and the manifest to the host's data path. Image, Text and Template make the
 * entries that Write packs into a bundle file, and Manifest records which bundles exist and what
 * they depend on. Write does not touch the manifest, so a test that needs dependencies calls both.
 */
using System.Text;
using Zendra.Engine.Bundles;
using Zendra.Host.Core;

namespace Zendra.Host.Tests.Assets;

/// <summary>Writes bundles and the manifest bundle into the data path, as a packed game would have them.</summary>
public static class BundleFolder
{
    /// <summary>
    /// 4 wide and 2 high, so that tests can recognise it by size and tell width from height.
    /// </summary>
    public static readonly byte[] Png = PngFile.Solid(4, 2, 200, 100, 50);

    public static string Write(string fileName, params (string Name, BundleAssetKind Kind, byte[] Bytes)[] assets)
    {
        var writer = new BundleWriter();
        foreach (var (name, kind, bytes) in assets)
        {
            writer.Add(name, kind, bytes);
        }

        // The name is appended without a separator, so DataPath has to end with one.
        var path = Util.DataPath + fileName;
        writer.WriteFile(path);
        return path;
    }

    public static void Manifest(params (string Bundle, string[] Dependencies, string? Variant)[] bundles)
    {
        var manifest = new BundleManifest();
        foreach (var (bundle, dependencies, variant) in bundles)
        {
            manifest.Add(bundle, dependencies, variant);
        }

        BundleWriter.ForManifest(manifest).WriteFile(Util.DataPath + BundleManifest.BundleFileName);
    }

    public static (string, BundleAssetKind, byte[]) Image(string name) => (name, BundleAssetKind.Texture, Png);

    public static (string, BundleAssetKind, byte[]) Text(string name, string text) => (name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The JSON is stored as given and not checked here.
    /// </summary>
    public static (string, BundleAssetKind, byte[]) Template(string name, string json) => (name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));
}
