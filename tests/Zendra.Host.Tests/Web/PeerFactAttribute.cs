using Xunit;

namespace Zendra.Host.Tests.Web;

/// <summary>
/// A test that needs an outside program (nginx, node): it fails under CI=true when the program is
/// missing (./test.sh installs it) and is skipped, saying why, elsewhere.
/// </summary>
public sealed class PeerFactAttribute : FactAttribute
{
    public PeerFactAttribute(string program)
    {
        Skip = SkipReason(program);
    }

    /// <summary>Why a test of this program is skipped here; null when it runs.</summary>
    public static string? SkipReason(string program)
    {
        var found = program switch
        {
            "nginx" => NginxServer.FindBinary() is not null,
            "node" => NodeWsPeer.FindNode() is not null && Directory.Exists(NodeWsPeer.PackageFolder + "/node_modules/ws"),
            _ => false,
        };
        return !found && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? program + " (and for node the ws package: npm ci in tests/web-peer) is not installed; ./test.sh installs it"
            : null;
    }
}
