using System.Runtime.CompilerServices;
using Zendra.Engine.Loop;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Drawing state that belongs to one world: its texture uploads, its fonts, and which frame
/// each draw pass last ran in (the passes run once per frame, whichever behaviour triggers them).
/// </summary>
public sealed class RenderContext
{
    private static readonly ConditionalWeakTable<World, RenderContext> s_contexts = new();

    private RenderContext(World world)
    {
        Textures = new TextureUploader(world.Renderer);
        Fonts = new FontResolver(world.Renderer);
        Lighting = new SceneLighting(world.RenderSettings);
    }

    public TextureUploader Textures { get; }

    public FontResolver Fonts { get; }

    /// <summary>The world's lights, ambient light and fog as renderers apply them.</summary>
    public SceneLighting Lighting { get; }

    internal int LastWorldPassFrame { get; set; } = -1;

    internal int LastUiPassFrame { get; set; } = -1;

    internal List<Camera> Cameras { get; } = [];

    internal List<Renderer> Renderers { get; } = [];

    internal WorldDrawContext? WorldContext { get; set; }

    internal TriangleScratch UiScratch { get; } = new();

    public static RenderContext Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_contexts.GetValue(world, static w => new RenderContext(w));
    }
}
