using Xunit;

namespace Zendra.Engine.Raylib.Tests;

/// <summary>One hidden window shared by the window tests of this assembly (the library allows one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Lazy<RaylibWindow> _window = new(() => RaylibWindow.Open(new RaylibWindowOptions
    {
        Width = 320,
        Height = 240,
        Hidden = true,
        Resizable = false,
        TargetFrameRate = 0,
        Title = "Zendra tests",
    }));

    public RaylibWindow Window => _window.Value;

    public void Dispose()
    {
        if (_window.IsValueCreated)
        {
            _window.Value.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
