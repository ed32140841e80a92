using Xunit;
using Zendra.Engine.Raylib;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>
/// A test that clicks into a real window with xdotool: it needs a display (./test.sh starts a
/// virtual one) and xdotool (./test.sh installs it). Under CI=true a missing one fails the test;
/// elsewhere the test is skipped, saying why.
/// </summary>
public sealed class ClickWindowFactAttribute : FactAttribute
{
    public ClickWindowFactAttribute()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        if (!RaylibWindow.DisplayAvailable)
        {
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run; ./test.sh does)";
        }
        else if (Xdotool.Find() is null)
        {
            Skip = "needs xdotool on PATH (./test.sh installs it)";
        }
    }
}
