using Xunit;

namespace Zendra.EndToEnd.Tests.Audio;

/// <summary>
/// Tests that compare a child program's frames with real time (captured sound): they run alone,
/// after the other tests of this project, so another program started beside them cannot slow
/// their frames down.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
