using System.Globalization;
using System.Text;

namespace Zendra.Pack;

/// <summary>
/// nginx configuration that serves an update-server tree (GAMEID/md5list.json and
/// GAMEID/files/PATH) statically under the two update URLs, for deployment on a real web server
/// or CDN origin:
/// "update/getMd5List?gameId=ID&amp;time=T" and "update/downFile/-_-ID-_-PATH-_-MD5.png".
/// Game ids are plain names, so a request can never reach outside the tree.
/// </summary>
public static class NginxConfigWriter
{
    /// <summary>The port a deployment listens on unless told otherwise.</summary>
    public const string DefaultListen = "8080";

    /// <summary>A server block to include inside the http block of an nginx configuration.</summary>
    public static string ServerBlock(string serverTree, string listen = DefaultListen)
    {
        ArgumentNullException.ThrowIfNull(listen);
        var root = Quote(Path.GetFullPath(serverTree));
        return $$"""
            # Zendra update server: serves the tree written by Zendra.Pack ({{Path.GetFullPath(serverTree).Replace("\n", "", StringComparison.Ordinal)}}).
            server {
                listen {{listen}};
                server_name _;
                root {{root}};
                default_type application/octet-stream;

                # The file list of one game: GAMEID/md5list.json. "time" only defeats caches on the way.
                location = /update/getMd5List {
                    if ($arg_gameId !~ "^[A-Za-z0-9_]+$") {
                        return 404;
                    }
                    default_type application/json;
                    add_header Cache-Control "no-cache";
                    try_files /$arg_gameId/md5list.json =404;
                }

                # One file: /update/downFile/-_-GAMEID-_-PATH-_-MD5.png is GAMEID/files/PATH. The MD5 in the
                # name changes with the content, so a cache may keep these as long as it likes.
                location ~ "^/update/downFile/-_-(?<game>[A-Za-z0-9_]+)-_-(?<file>.+)-_-[0-9A-Fa-f]{32}\.png$" {
                    # nginx has already resolved ".." segments of the URI; a name that still holds one
                    # (right after the game id) would climb out of the game's files.
                    if ($file ~ "(^|/)\.\.(/|$)") {
                        return 404;
                    }
                    try_files /$game/files/$file =404;
                }

                location / {
                    return 404;
                }
            }

            """;
    }

    /// <summary>
    /// A whole configuration that runs nginx in the foreground as one process of the current user,
    /// with every file it writes under <paramref name="prefix"/>: for a local run of the demo and for tests.
    /// </summary>
    public static string Standalone(string serverTree, string host, int port, string prefix)
    {
        ArgumentNullException.ThrowIfNull(host);
        var p = Path.GetFullPath(prefix);
        var block = ServerBlock(serverTree, host + ":" + port.ToString(CultureInfo.InvariantCulture));
        var indented = new StringBuilder();
        foreach (var line in block.Split('\n'))
        {
            indented.Append(line.Length == 0 ? "" : "    " + line).Append('\n');
        }

        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Quote(Path.Combine(p, "nginx.pid"))}};
            error_log {{Quote(Path.Combine(p, "error.log"))}} warn;

            events {
                worker_connections 512;
            }

            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{Quote(Path.Combine(p, "client_body"))}};
                proxy_temp_path {{Quote(Path.Combine(p, "proxy"))}};
                fastcgi_temp_path {{Quote(Path.Combine(p, "fastcgi"))}};
                uwsgi_temp_path {{Quote(Path.Combine(p, "uwsgi"))}};
                scgi_temp_path {{Quote(Path.Combine(p, "scgi"))}};

            {{indented.ToString().TrimEnd('\n')}}
            }

            """;
    }

    /// <summary>A path as an nginx string; characters nginx would read as variables or syntax are refused.</summary>
    private static string Quote(string path)
    {
        if (path.IndexOfAny(['"', '\\', '$', '\n', '\r', ';', '{', '}']) >= 0)
        {
            throw new PackException($"{path}: nginx cannot be given this path (it holds one of \" \\ $ ; {{ }} or a line break); pack into a plainer folder");
        }

        return "\"" + path + "\"";
    }
}
