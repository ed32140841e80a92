namespace Zendra.Engine.Bundles;

/// <summary>Skeleton data as shipped in a bundle: its JSON, read by the skeletal-animation layer.</summary>
/// <param name="Name">The asset's file name without extension.</param>
/// <param name="Json">The skeleton description, not interpreted here.</param>
public sealed record SkeletonDataAsset(string Name, string Json)
{
    public override string ToString() => Name;
}
