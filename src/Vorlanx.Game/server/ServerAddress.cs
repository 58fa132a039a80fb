using System.Globalization;

namespace Vorlanx.Multiplayer;

/// <summary>A server's "host:port" as the player types it; an IPv6 address goes in brackets ("[::1]:26910").</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) return false;
        string host, port;
        if (text[0] == '[')
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 2 || close + 1 >= text.Length || text[close + 1] != ':') return false;
            host = text[1..close];
            port = text[(close + 2)..];
        }
        else
        {
            var colon = text.LastIndexOf(':');
            // A bare IPv6 address has several colons: it needs its brackets.
            if (colon <= 0 || text.IndexOf(':', StringComparison.Ordinal) != colon) return false;
            host = text[..colon];
            port = text[(colon + 1)..];
        }
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535) return false;
        address = new ServerAddress(host, p);
        return true;
    }

    public override string ToString() =>
        Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port.ToString(CultureInfo.InvariantCulture)}" : $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
