namespace Zendra.Engine.Assets;

/// <summary>An object template as stored: its JSON text, to be instantiated by the scene's template reader.</summary>
/// <param name="Name">The file name without its extension (the template's short name).</param>
/// <param name="Path">The resource path it was loaded by, without extension.</param>
/// <param name="Json">The template's JSON text.</param>
public sealed record TemplateAsset(string Name, string Path, string Json)
{
    public override string ToString() => Name;
}
