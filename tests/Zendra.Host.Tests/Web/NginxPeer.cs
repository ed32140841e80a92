/*
 * Runs a real nginx process as an HTTP server on the loopback address. Start creates a temporary
 * folder, writes a configuration with a free port into it, launches nginx and waits until the port
 * accepts connections, trying again with another port if that fails. The caller owns the returned
 * object: Dispose stops the process and then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zendra.Host.Tests.Web;

/// <summary>Debian's nginx started on a free loopback port with one server block written by the test.</summary>
public sealed class NginxPeer : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Temporary folder for the configuration, pid file, error log and nginx's temporary files; it
    /// belongs to this object and is deleted with it.
    /// </summary>
    private readonly string _prefix;

    private NginxPeer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public static string? FindBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Starts nginx serving <paramref name="root"/> with the given location blocks.</summary>
    public static NginxPeer Start(string root, string locations)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed: install the Debian package nginx (./test.sh does)");
        var prefix = Directory.CreateTempSubdirectory("zendra-nginx-").FullName;
        // The loop has no condition of its own: it ends by returning a running server or by
        // throwing after the fifth failed try, when attempt is 4.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            // With daemon and master_process off, nginx stays the very process started here, so
            // killing that one ends the server. Each writable path points into the prefix, so no
            // access to system folders is needed. The file is rewritten on every try because the
            // port changes.
            File.WriteAllText(config, $$"""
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
                """);
            var start = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -e sends errors to the prefix's log even before the configuration is read, so a bad
            // location block can be reported in the exception below.
            foreach (var argument in new[] { "-p", prefix + "/", "-c", config, "-e", prefix + "/error.log" })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start)!;
            // Both redirected streams are drained, since a full pipe would block nginx.
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // An early exit ends the wait at once. The second HasExited check matters because the
            // port may accept connections from another process that took it while nginx failed to
            // bind.
            if (Wait.Within(TimeSpan.FromSeconds(10), () => process.HasExited || Accepts(port)) && !process.HasExited)
            {
                return new NginxPeer(process, prefix, port);
            }

            Stop(process);
            if (attempt == 4)
            {
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(prefix + "/error.log"));
            }
        }
    }

    public void Dispose()
    {
        // The process must be gone before its folder is deleted, or it could still be writing
        // there.
        Stop(_process);
        Directory.Delete(_prefix, recursive: true);
    }

    private static void Stop(Process process)
    {
        try
        {
            // The process can exit between this check and Kill; the resulting
            // InvalidOperationException is ignored because the goal is already reached.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. It is released again on return, so another
        // process can take it before nginx binds, which is one reason Start retries.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// A refused connection means 'not ready yet', so the caller can keep polling.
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
