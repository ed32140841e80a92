using System.Diagnostics;
using Xunit;

namespace Zendra.EndToEnd.Tests.Desktop;

/// <summary>The desktop program run as its own process, as ./run.sh runs it.</summary>
public static class DesktopProgram
{
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    /// <summary>Runs the program to its end (bounded) and returns its exit code and both streams.</summary>
    public static Finished Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Process.Start(Start(args, environment))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within " + RunLimit);
        }

        return new Finished(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How to start the program; the variables of ./run.sh are removed unless given.</summary>
    public static ProcessStartInfo Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zendra.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("ZENDRA_GAME");
        start.Environment.Remove("ZENDRA_UPDATE_TREE");
        start.Environment.Remove("ZENDRA_LUA");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    public sealed record Finished(int Code, string Output, string Error)
    {
        public string All => Output + Error;
    }
}
