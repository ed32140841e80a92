/*
 * Starts the desktop program with its streams redirected, collects each line it prints and kills
 * it once a line contains the wanted text. The stream handlers call Add, which stores the line and
 * sets an event; the calling thread waits on that event. The caller gets the collected lines, or a
 * TimeoutException that quotes them when the text was not seen.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zendra.EndToEnd.Tests.Update;

/// <summary>
/// Runs the desktop host headless in a process of its own (the real program, at its own pace)
/// until a log line shows up, then stops it.
/// </summary>
public static class HostProcess
{
    public static IReadOnlyList<string> RunUntil(string package, string line, TimeSpan timeout, params string[] extra) =>
        RunUntil(package, line, timeout, new Dictionary<string, string>(), extra);

    public static IReadOnlyList<string> RunUntil(string package, string line, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // These are set on top of the inherited environment; a variable not named here reaches the
        // host unchanged.
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zendra.Desktop.dll"));
        // With an empty package no path is passed, and the caller names the game through the
        // environment instead.
        if (package.Length > 0)
        {
            start.ArgumentList.Add(package);
        }

        start.ArgumentList.Add("--headless");

        // The update's lines are host details: on the console only when asked for.
        start.ArgumentList.Add("--verbose");
        foreach (var argument in extra)
        {
            start.ArgumentList.Add(argument);
        }

        // The two streams are read on other threads, possibly at the same time, so the queue must
        // be thread-safe.
        var lines = new ConcurrentQueue<string>();
        using var seen = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!seen.IsSet && !process.HasExited && clock.Elapsed < timeout)
            {
                // The short wait lets the loop notice within about 50 ms that the host has exited,
                // instead of sitting out the whole timeout.
                seen.Wait(50);
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                // The host gets no chance to tidy up, which the test of a broken-off download
                // depends on.
                process.Kill();
            }

            process.WaitForExit(10_000);
        }

        // The text decides, not the exit code: a host that logged it and then ended by itself
        // counts as a success.
        if (!seen.IsSet)
        {
            throw new TimeoutException("the host never logged \"" + line + "\"; it logged:\n" + string.Join('\n', lines));
        }

        return [.. lines];

        void Add(string? text)
        {
            // A null marks the end of the stream.
            if (text is null)
            {
                return;
            }

            // Stored before the event is set, so the returned list contains the line that ended
            // the wait.
            lines.Enqueue(text);
            if (text.Contains(line, StringComparison.Ordinal))
            {
                seen.Set();
            }
        }
    }
}
