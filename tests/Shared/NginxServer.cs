/*
 * Runs a real nginx as a child process so tests can fetch files from it over loopback HTTP. Both
 * public start methods hand the private Start a function from port to configuration text, because
 * the port is chosen anew on each attempt. That method writes the configuration, launches nginx
 * and returns an instance once the port accepts a connection. The instance then owns the process,
 * and disposing it kills nginx.
 */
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
    /// <summary>
    /// True only when StartWithLocations made the temporary folder; a prefix passed to the public
    /// Start belongs to the caller and outlives Dispose.
    /// </summary>
    private readonly bool _ownsPrefix;

    private NginxServer(Process process, int port, string prefix, bool ownsPrefix)
    {
        _process = process;
        _ownsPrefix = ownsPrefix;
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

        // An unset PATH becomes an empty string, which splits into no entries, so the search falls
        // through to null.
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

    public static NginxServer Start(string serverTree, string prefix) =>
        Start(prefix, port => NginxConfigWriter.Standalone(serverTree, "127.0.0.1", port, prefix), ownsPrefix: false);

    /// <summary>
    /// nginx serving <paramref name="root"/> with the test's own location blocks, under a temporary
    /// prefix that goes with it when disposed.
    /// </summary>
    public static NginxServer StartWithLocations(string root, string locations)
    {
        var prefix = Directory.CreateTempSubdirectory("zendra-nginx-").FullName;
        // With daemon and master mode off, the started process is itself the server, so killing
        // that one process stops everything. In this raw string single braces are nginx's own and
        // double braces insert values.
        return Start(prefix, port => $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{locations}}
              }
            }
            """, ownsPrefix: true);
    }

    /// <summary>
    /// Makes up to five attempts, each waiting at most 10 s for the port, so total failure can take
    /// about 50 s plus the stops.
    /// </summary>
    private static NginxServer Start(string prefix, Func<int, string> configFor, bool ownsPrefix)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx; ./test.sh installs it)");
        Directory.CreateDirectory(prefix);
        string? lastError = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // The port is free now; if something takes it before nginx binds, nginx exits and we try another.
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, configFor(port));
            var start = new ProcessStartInfo(binary)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The -e option sends errors raised before the configuration is read to the same log
            // that is read back below on failure.
            foreach (var argument in new[] { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log") })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            // Both redirected pipes must be drained, or nginx could block once one fills up.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // An early exit ends the wait at once. The second HasExited check rejects that case,
            // and also a port answered by another program after nginx has quit.
            if (Wait.Within(TimeSpan.FromSeconds(10), () => process.HasExited || Accepts(port)) && !process.HasExited)
            {
                return new NginxServer(process, port, prefix, ownsPrefix);
            }

            // Keeps the log text for the final exception.
            lastError = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "no error log";
            Stop(process);
        }

        throw new InvalidOperationException("nginx did not start listening: " + lastError);
    }

    public void Dispose()
    {
        // nginx must be stopped first, since it writes its logs and temporary files under the
        // folder deleted next.
        Stop(_process);
        if (_ownsPrefix)
        {
            Directory.Delete(Prefix, recursive: true);
        }
    }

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
        // Port 0 lets the system pick an unused port; disposing the listener on return releases it
        // for nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// A refused connection means not listening yet, so it yields false and the caller's wait polls
    /// again.
    /// </summary>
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
