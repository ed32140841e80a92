using System.Net.Sockets;

namespace Zendra.DevServer;

/// <summary>Starting a server from the command line: a port already taken is one line, not a stack.</summary>
public static class ServerStart
{
    /// <summary>Runs <paramref name="start"/>; false, with the line written to <paramref name="error"/>, when the port is in use.</summary>
    public static bool TryStart(Action start, int port, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            start();
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            error.WriteLine(PortInUse(port));
            return false;
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Kestrel's form of the same failure.
            error.WriteLine(PortInUse(port));
            return false;
        }
    }

    public static string PortInUse(int port) =>
        $"Zendra.DevServer: port {port} on 127.0.0.1 is in use (or not allowed); give another with --port N, or --port 0 for a free one";
}
