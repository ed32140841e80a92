using Zendra.Engine.Serialization;
using Zendra.Host.Diag;
using Zendra.Host.Script;

namespace Zendra.Host.Core;

/// <summary>The host's components that scene and template files may name, by their type names.</summary>
public static class HostComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Main>(nameof(Main), null, null);
        registry.Register<LogFileManager>(nameof(LogFileManager), null, null);
        registry.Register<AppView>(nameof(AppView), null, null);
        registry.Register<LuaBehaviour>(nameof(LuaBehaviour), null, null);
    }
}
