using Xunit;

namespace Zendra.Engine.Raylib.Tests.Input;

[Collection(WindowCollection.Name)]
public sealed class RaylibInputTests(WindowFixture fixture)
{
    /// <summary>
    /// The button callback is found in the shipped window library's own symbol table; a library
    /// without one (stripped, or another build) would lose fast clicks again, with only a log line.
    /// </summary>
    [WindowFact]
    public void The_window_takes_its_buttons_from_the_windowing_layer() =>
        fixture.Run(window => Assert.True(window.Input.SeesEveryButtonEvent));
}
