using System.Globalization;

namespace Zendra.Desktop;

/// <summary>A game server's address as the command line gives it: HOST:PORT.</summary>
public sealed record GameServerEndpoint(string Host, int Port)
{
    /// <summary>Reads "host:port" (an IPv6 host in brackets: "[::1]:9000"); null when it is not one.</summary>
    public static GameServerEndpoint? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return null;
        }

        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '[' or ']')
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            return null;
        }

        return new GameServerEndpoint(host, port);
    }

    public override string ToString() => (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
