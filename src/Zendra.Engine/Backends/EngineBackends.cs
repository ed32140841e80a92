namespace Zendra.Engine.Backends;

/// <summary>The four backends a world runs on; chosen at start (window or headless).</summary>
public sealed record EngineBackends(IRenderer Renderer, IInputSource Input, IAudioDevice Audio, IClock Clock);
