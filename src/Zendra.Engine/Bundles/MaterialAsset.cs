namespace Zendra.Engine.Bundles;

/// <summary>
/// A material as shipped in a bundle: its JSON description (shader name, colour, texture
/// references), kept as text until the renderer has materials of its own to build from it.
/// </summary>
/// <param name="Name">The asset's file name without extension.</param>
/// <param name="Json">The material description.</param>
public sealed record MaterialAsset(string Name, string Json)
{
    public override string ToString() => Name;
}
