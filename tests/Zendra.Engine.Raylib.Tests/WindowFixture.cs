using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Xunit;

namespace Zendra.Engine.Raylib.Tests;

/// <summary>
/// One hidden window shared by the window tests of this assembly (the library allows one per
/// process). Its graphics context belongs to the thread that opened it, while the test runner
/// may run each test on another thread, so every window call goes through <see cref="Run"/>,
/// which executes on the window's own thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private RaylibWindow? _window;

    public WindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
            }

            _window?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread with the window (opened on first use).</summary>
    public void Run(Action<RaylibWindow> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                _window ??= RaylibWindow.Open(new RaylibWindowOptions
                {
                    Width = 320,
                    Height = 240,
                    Hidden = true,
                    Resizable = false,
                    TargetFrameRate = 0,
                    Title = "Zendra tests",
                });
                body(_window);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        _work.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
