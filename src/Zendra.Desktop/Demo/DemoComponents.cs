using Zendra.Engine.Serialization;

namespace Zendra.Desktop.Demo;

/// <summary>Components the desktop's own scenes use, registered by their scene-file names.</summary>
public static class DemoComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<ClickCounter>("ClickCounter", ClickCounter.Read, null);
        registry.Register<ValueLabel>("ValueLabel", ValueLabel.Read, null);
    }
}
