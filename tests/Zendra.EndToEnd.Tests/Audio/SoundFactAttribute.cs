using Xunit;
using Zendra.Engine.Raylib;

namespace Zendra.EndToEnd.Tests.Audio;

/// <summary>A test that opens the window (and so Raylib's sound device): skipped without a display, except under CI=true where it must run.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!RaylibWindow.DisplayAvailable && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "needs a display for the window and its sound device (run under xvfb-run)";
        }
    }
}
