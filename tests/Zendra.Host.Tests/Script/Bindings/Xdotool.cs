using System.Diagnostics;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The X input tool, run to its end: what it sends is in the display before it returns.</summary>
public static class Xdotool
{
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xdotool"))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs it with <paramref name="args"/>; returns its output, throws when it fails.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo(Find() ?? throw new InvalidOperationException("xdotool is not installed (./test.sh installs it)"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed: " + error.Result);
        }

        return output.Result;
    }
}
