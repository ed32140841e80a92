/*
 * Checks how the game, update and web commands fail when their port is already taken. A loopback
 * listener holds a port, the theory row picks the command to run against it, and the exit code,
 * the error text and the normal output are then checked.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zendra.DevServer.Commands;
using Zendra.DevServer.GameServer;

namespace Zendra.Tools.Tests.DevServer;

/// <summary>Each server, started on a port another socket holds, say so in one line and exit 1.</summary>
public sealed class ServerStartTests
{
    [Theory]
    [InlineData("game")]
    [InlineData("update")]
    [InlineData("web")]
    public async Task A_port_in_use_is_one_line_suggesting_port_0(string server)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // Binding to port 0 lets the system choose, so the real number exists only after Start.
        // The listener stays open until the method ends, which keeps the port taken while the
        // command runs.
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        using var output = new StringWriter();
        using var error = new StringWriter();
        var tree = Directory.CreateTempSubdirectory("zendra-port-").FullName;

        try
        {
            var code = server switch
            {
                "game" => await GameCommand.RunAsync(new GameServerOptions { Port = port }, output, CancellationToken.None, error),
                "update" => await UpdateCommand.RunAsync(tree, port, output, CancellationToken.None, error),
                _ => await WebCommand.RunAsync(port, output, CancellationToken.None, error),
            };

            Assert.Equal(1, code);
            // Dropping empty entries allows for the newline that ends the message, while a second
            // line of text makes Assert.Single fail.
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("port " + port, line, StringComparison.Ordinal);
            Assert.Contains("--port 0", line, StringComparison.Ordinal);
            Assert.Empty(output.ToString());
        }
        finally
        {
            Directory.Delete(tree, recursive: true);
        }
    }
}
