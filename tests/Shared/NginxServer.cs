using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zendra.Pack;

namespace Zendra.Tests.Shared;

/// <summary>
/// Debian's nginx serving an update-server tree with the packing tool's configuration, in the
/// foreground on a loopback port, with every file it writes under a temporary prefix. Stopped
/// (its own process only) when disposed.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, int port, string prefix)
    {
        _process = process;
        Port = port;
        Prefix = prefix;
    }

    public int Port { get; }

    public string Prefix { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? FindBinary()
    {
        foreach (var candidate in new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "nginx");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static NginxServer Start(string serverTree, string prefix)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx)");
        Directory.CreateDirectory(prefix);
        string? lastError = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // The port is free now; if something takes it before nginx binds, nginx exits and we try another.
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, NginxConfigWriter.Standalone(serverTree, "127.0.0.1", port, prefix));
            var start = new ProcessStartInfo(binary)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log") })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (Wait.Within(TimeSpan.FromSeconds(10), () => process.HasExited || Accepts(port)) && !process.HasExited)
            {
                return new NginxServer(process, port, prefix);
            }

            lastError = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "no error log";
            Stop(process);
        }

        throw new InvalidOperationException("nginx did not start listening: " + lastError);
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
