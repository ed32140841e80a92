using Xunit;

namespace Zendra.Host.Tests.Net;

/// <summary>Tests that use the network manager's static event queue run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkCollection
{
    public const string Name = "Network statics";
}
