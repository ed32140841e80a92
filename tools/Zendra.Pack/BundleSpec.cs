namespace Zendra.Pack;

/// <summary>
/// One bundle of the layout: its name, an optional variant, the folders whose files go into it,
/// the folder asset names are taken relative to, and the bundles it needs.
/// </summary>
public sealed record BundleSpec(string Name, string? Variant, IReadOnlyList<string> Folders, string Root, IReadOnlyList<string> Dependencies)
{
    /// <summary>The bundle's file name: name, ".variant" when it has one, ".resb".</summary>
    public string FileName => Variant is null ? Name + ".resb" : Name + "." + Variant + ".resb";
}
