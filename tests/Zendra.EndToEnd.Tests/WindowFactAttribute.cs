using Xunit;
using Zendra.Engine.Raylib;

namespace Zendra.EndToEnd.Tests;

/// <summary>A test that needs a window: skipped, with the reason, where no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibWindow.DisplayAvailable)
        {
            Skip = "needs a display: DISPLAY is not set and no virtual display was started (run under xvfb-run)";
        }
    }
}
