using Xunit;

namespace Zendra.Host.Tests.Core;

/// <summary>
/// Tests that touch the host's shared state (facade, controller, managers, AppConst, the log
/// capture) or run a script VM: they run one at a time, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host statics";
}
