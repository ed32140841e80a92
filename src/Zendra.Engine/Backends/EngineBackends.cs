using Zendra.Engine.Backends.Headless;

namespace Zendra.Engine.Backends;

/// <summary>The four backends a world runs on; chosen at start (window or headless).</summary>
public sealed record EngineBackends(IRenderer Renderer, IInputSource Input, IAudioDevice Audio, IClock Clock)
{
    /// <summary>Vertical sync and multisampling of the surface; a headless one unless the window gives its own.</summary>
    public IDisplayQuality DisplayQuality { get; init; } = new HeadlessDisplayQuality();
}
