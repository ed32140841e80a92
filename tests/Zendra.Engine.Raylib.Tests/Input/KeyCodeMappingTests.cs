using Raylib_cs;
using Xunit;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Raylib.Tests.Input;

public sealed class KeyCodeMappingTests
{
    /// <summary>The window's key numbers are passed on as they are, so every engine key must be the same key there.</summary>
    [Fact]
    public void Every_engine_key_has_the_same_number_in_the_window_library()
    {
        var missing = Enum.GetValues<KeyCode>()
            .Where(k => k != KeyCode.None && !Enum.IsDefined(typeof(KeyboardKey), (int)k))
            .ToArray();

        Assert.Empty(missing);
        Assert.Equal((int)KeyboardKey.Enter, (int)KeyCode.Return);
        Assert.Equal((int)KeyboardKey.Zero, (int)KeyCode.Alpha0);
        Assert.Equal((int)KeyboardKey.Grave, (int)KeyCode.BackQuote);
    }
}
