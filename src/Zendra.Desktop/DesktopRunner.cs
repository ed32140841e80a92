using System.Diagnostics;
using System.Runtime.InteropServices;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Desktop;

/// <summary>The program's main loop: start a session, run frames until done, save the screenshot.</summary>
public sealed class DesktopRunner(DesktopOptions options, TextWriter? error = null)
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitScreenshotFailed = 3;

    private const int HeadlessFrameRate = 60;

    private readonly TextWriter _error = error ?? Console.Error;

    public int Run()
    {
        Log.Console.Verbose = options.Verbose;
        try
        {
            return RunSession();
        }
        finally
        {
            Log.Console.FlushRepeats();
        }
    }

    private int RunSession()
    {
        DesktopSession session;
        try
        {
            session = DesktopSession.Start(options, [AppContext.BaseDirectory, Environment.CurrentDirectory]);
        }
        catch (DesktopStartException e)
        {
            _error.WriteLine("zendra: " + e.Message);
            return ExitStartFailed;
        }

        // Ctrl+C (or a polite kill) ends the run after the current frame, so the game still gets
        // its quit callbacks; a second one is not held back.
        var interrupted = 0;
        void Interrupt(PosixSignalContext context) => context.Cancel = Interlocked.Exchange(ref interrupted, 1) == 0;

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        using (session)
        {
            return Loop(session, () => Volatile.Read(ref interrupted) == 1);
        }
    }

    private int Loop(DesktopSession session, Func<bool> interrupted)
    {
        // A headless run keeps to real time like the window: a game's sockets, downloads and
        // timers work in real time, so N frames should mean what they mean in a window.
        var paceHeadless = session.Window is null;
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        while (options.Frames is not { } limit || session.FrameCount < limit)
        {
            if (options.Screenshot is not null && options.Frames is { } last && session.FrameCount == last - 1)
            {
                session.CaptureNextFrame();
            }

            if (interrupted() || !session.Step())
            {
                break;
            }

            if (paceHeadless)
            {
                var rate = session.World.Time.TargetFrameRate > 0 ? session.World.Time.TargetFrameRate : HeadlessFrameRate;
                due += 1.0 / rate;
                var ahead = due - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
                else if (ahead < -0.25)
                {
                    // Fallen behind (a long frame): start counting again rather than rush to catch up.
                    due = clock.Elapsed.TotalSeconds;
                }
            }
        }

        // A run of N frames is how tests and CI try a game: a failed script start must fail it.
        if (options.Frames is not null && HostRuntime.Current?.StartFailure is { } failure)
        {
            _error.WriteLine("zendra: the game could not start: " + failure.Message);
            return ExitStartFailed;
        }

        return options.Screenshot is null ? ExitOk : SaveScreenshot(session, options.Screenshot);
    }

    private int SaveScreenshot(DesktopSession session, string path)
    {
        var capture = session.Window?.Renderer.LastCapture;
        if (capture is null)
        {
            // Closed before the last frame: take what the window shows now.
            if (session.Window is null || session.Finished)
            {
                _error.WriteLine($"zendra: no frame was captured for the screenshot {path}");
                return ExitScreenshotFailed;
            }

            session.CaptureNextFrame();
            session.Step();
            capture = session.Window.Renderer.LastCapture;
        }

        if (capture is null || !capture.SavePng(path))
        {
            _error.WriteLine($"zendra: the screenshot {path} could not be written");
            return ExitScreenshotFailed;
        }

        Log.Phase($"screenshot saved to {Path.GetFullPath(path)}");
        return ExitOk;
    }
}
