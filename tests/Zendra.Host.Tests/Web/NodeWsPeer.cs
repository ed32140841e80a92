/*
 * Runs a Node script as a WebSocket server for tests. Start finds node and the script's folder,
 * launches the process and reads the port from its first output line. A test may call Kill to cut
 * connections mid-session; Dispose is still needed afterwards to release the process handle.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zendra.Host.Tests.Web;

/// <summary>The ws package's server run by Node (tests/web-peer/ws-peer.js) on a free loopback port.</summary>
public sealed class NodeWsPeer : IDisposable
{
    private readonly Process _process;

    private NodeWsPeer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Url => "ws://127.0.0.1:" + Port + "/";

    public static string PackageFolder => FindPackage();

    /// <summary>
    /// Takes the first PATH folder that holds a file named node, splitting on ':' as Unix does. An
    /// unset PATH counts as empty and gives null.
    /// </summary>
    public static string? FindNode() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "node")).FirstOrDefault(File.Exists);

    public static NodeWsPeer Start()
    {
        var node = FindNode() ?? throw new InvalidOperationException("node is not installed (Debian package nodejs; ./test.sh installs it)");
        var start = new ProcessStartInfo(node) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = PackageFolder };
        start.ArgumentList.Add("ws-peer.js");
        var process = Process.Start(start)!;
        // Read asynchronously so the wait can be limited to 20 seconds. The script reports its own
        // port: a line 'listening 40123' becomes Port 40123.
        var line = process.StandardOutput.ReadLineAsync();
        // Covers three failures: no line in time, output closed without a line (null), and a line
        // that says something else.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } text || !text.StartsWith("listening ", StringComparison.Ordinal))
        {
            // Standard error is read to its end just for an exited process; on a live one
            // ReadToEnd would block.
            var error = process.HasExited ? process.StandardError.ReadToEnd() : "no answer";
            Kill(process);
            throw new InvalidOperationException("the ws peer did not start: " + error);
        }

        return new NodeWsPeer(process, int.Parse(text["listening ".Length..], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Kills the server mid-session: its connections end without a closing handshake.</summary>
    public void Kill() => Kill(_process);

    public void Dispose()
    {
        // Harmless after an earlier Kill, because a process that has exited is left alone.
        Kill(_process);
        _process.Dispose();
    }

    private static void Kill(Process process)
    {
        try
        {
            // The process may end between this check and Kill, which is why
            // InvalidOperationException is swallowed.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// The compiler fills source with the path of the calling source file. That gives a second
    /// starting point when the test binaries were built outside the repository tree.
    /// </summary>
    private static string FindPackage([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "." })
        {
            // Climbs one folder at a time until tests/web-peer/ws-peer.js exists below it; Parent
            // is null at the root, which moves on to the next starting point.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "web-peer");
                if (File.Exists(Path.Combine(candidate, "ws-peer.js")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("tests/web-peer not found above " + AppContext.BaseDirectory);
    }
}
