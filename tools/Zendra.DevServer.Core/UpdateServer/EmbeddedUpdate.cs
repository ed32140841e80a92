using Zendra.Engine.Diagnostics;

namespace Zendra.DevServer.UpdateServer;

/// <summary>
/// An update server started inside the host's process for a local run: it serves a server tree
/// written by the packing tool on a free loopback port, and the package's settings file "ini"
/// is pointed at it (only the server field changes), so the launcher checks against it.
/// </summary>
public static class EmbeddedUpdate
{
    /// <summary>The environment variable naming the server tree to serve ("./run.sh" sets it).</summary>
    public const string TreeVariable = "ZENDRA_UPDATE_TREE";

    public const string IniPath = "StreamingAssets/ini";

    /// <summary>Starts the server and rewrites the package's "ini"; the caller stops the server when the run ends.</summary>
    public static UpdateServer Start(string packageFolder, string serverTree)
    {
        ArgumentNullException.ThrowIfNull(packageFolder);
        ArgumentNullException.ThrowIfNull(serverTree);
        var ini = Path.Combine(packageFolder, IniPath);
        if (!File.Exists(ini))
        {
            throw new FileNotFoundException(ini + ": the package has no settings file to point at the update server (pack it with Zendra.Pack)", ini);
        }

        var fields = File.ReadAllText(ini).Trim().Split('-');
        if (fields.Length < 6)
        {
            throw new InvalidDataException(ini + ": expected six fields separated by \"-\", found " + fields.Length);
        }

        var server = new UpdateServer(serverTree);
        server.Start();
        fields[0] = server.BaseUrl.TrimEnd('/');
        File.WriteAllText(ini + ".tmp", string.Join('-', fields));
        File.Move(ini + ".tmp", ini, overwrite: true);
        Log.Phase("update server for this run: " + server.BaseUrl + " serving " + Path.GetFullPath(serverTree));
        return server;
    }
}
