namespace Zendra.Engine.Backends.Headless;

/// <summary>A full headless set: recording renderer, injected input, virtual audio and clock.</summary>
public static class HeadlessBackends
{
    public static EngineBackends Create(int screenWidth = 1280, int screenHeight = 720, double frameStep = 1.0 / 60.0) =>
        new(new HeadlessRenderer(screenWidth, screenHeight), new HeadlessInput(), new HeadlessAudio(), new HeadlessClock(frameStep));
}
