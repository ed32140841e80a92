/*
 * Runs one TLS scenario with three sets of inputs, first over a WebSocket and then over an HTTP
 * request, against a local echo server. The web host is given the test's own CA file or no file,
 * and the server certificate names either the address being dialled or another host. Lua callbacks
 * append to tables while the test steps frames until those tables show an outcome, which is then
 * compared with the expected event list.
 */
using Xunit;
using Zendra.DevServer.Web;
using Zendra.Host.Tests.Core;
using Zendra.Host.Web;

namespace Zendra.Host.Tests.Web;

/// <summary>wss:// and https:// against Kestrel with a certificate from a CA the test makes: trusted through the host setting, validated always.</summary>
[Collection(HostCollection.Name)]
public sealed class CertificateTrustTests : IDisposable
{
    private readonly TestCertificates _certificates = new();

    public void Dispose() => _certificates.Dispose();

    [Theory]
    [InlineData(true, "127.0.0.1", "open")]
    [InlineData(false, "127.0.0.1", "error,close")]
    [InlineData(true, "elsewhere.example", "error,close")]
    public async Task Wss_and_https_pass_only_with_a_trusted_chain_for_the_right_name(bool trustCa, string certificateFor, string expected)
    {
        using var certificate = _certificates.Server(certificateFor);
        await using var server = new WebEchoServer(certificate: certificate);
        server.Start();
        using var web = new WebHostFixture(trustedCaFile: trustCa ? _certificates.AuthorityFile : null, webSocketHandshakeTimeout: TimeSpan.FromSeconds(5));
        web.Run("events, msgs = {}, {}");
        var socket = TesmoWebSocket.Attach(web.Host.World.CreateObject("socket"), server.WebSocketUrl + "ws/echo");
        web.Lua.SetGlobal("ws", socket);
        web.Run("""
            ws.onOpen = function() events[#events + 1] = 'open' ws:sendMessage('over tls') end
            ws.onClose = function() events[#events + 1] = 'close' end
            ws.onError = function() events[#events + 1] = 'error' end
            ws.messageReceive = function(t) msgs[#msgs + 1] = t end
            """);

        // Ends on a received message or on a last event of 'close', so success and refusal both
        // stop the wait: for 'error,close' the sum is 0 + 1.
        web.StepUntil(() => web.Run("return #msgs + (events[#events] == 'close' and 1 or 0)") is double n && n > 0);

        Assert.StartsWith("wss://", server.WebSocketUrl, StringComparison.Ordinal);
        Assert.Equal(expected, web.Run("return table.concat(events, ',')"));
        Assert.Equal(expected == "open" ? "over tls" : null, web.Run("return msgs[1]"));

        // The scripts' HTTP requests trust the same roots, and check the same way.
        web.Run($"Zendra.LuaHelper.GetHttpManager():httpGetData('{server.BaseUrl}bytes?size=5', function(text) body = text end, 5000)");
        // A refused request still calls back, with an empty string, so body stops being nil in the
        // failing rows too and the wait ends.
        web.StepUntil(() => web.Run("return body") is not null);
        Assert.StartsWith("https://", server.BaseUrl, StringComparison.Ordinal);
        Assert.Equal(expected == "open" ? "01234" : "", web.Run("return body"));
    }
}
