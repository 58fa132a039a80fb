using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vorlanx.Settings;

/// <summary>What is wrong with a typed server address.</summary>
public enum ServerAddressProblem
{
    None,
    /// <summary>No ":port" after the host.</summary>
    NoPort,
    /// <summary>The port is not a whole number from 1 to 65535.</summary>
    BadPort,
    /// <summary>The host is neither a host name nor an IP address.</summary>
    BadHost,
}

/// <summary>
/// Checks the matchmaker's address as the player or the command line gives it: "host:port", where host is a
/// host name, an IPv4 address or an IPv6 address in brackets. Empty means no server (bot battles only).
/// </summary>
public static class ServerAddressCheck
{
    public const int MaxLength = 261;

    /// <summary>
    /// The problem with <paramref name="text"/>, or None with <paramref name="address"/> the address to
    /// store: trimmed, the host in lower case and the port without leading zeros.
    /// </summary>
    public static ServerAddressProblem Check(string? text, out string address)
    {
        address = "";
        var s = (text ?? "").Trim();
        if (s.Length == 0) return ServerAddressProblem.None;
        if (s.Length > MaxLength) return ServerAddressProblem.BadHost;
        string host, port;
        if (s[0] == '[')
        {
            var close = s.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) return ServerAddressProblem.BadHost;
            host = s[1..close];
            var rest = s[(close + 1)..];
            if (rest.Length == 0) return ServerAddressProblem.NoPort;
            if (rest[0] != ':') return ServerAddressProblem.BadHost;
            port = rest[1..];
            if (!IsIPv6(host)) return ServerAddressProblem.BadHost;
            host = "[" + host.ToLowerInvariant() + "]";
        }
        else
        {
            var colon = s.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) return ServerAddressProblem.NoPort;
            // More than one colon: an IPv6 address without brackets, or garbage.
            if (s.IndexOf(':', colon + 1) >= 0) return ServerAddressProblem.BadHost;
            host = s[..colon];
            port = s[(colon + 1)..];
            if (!IsHostName(host) && !IsIPv4(host)) return ServerAddressProblem.BadHost;
            host = host.ToLowerInvariant();
        }
        if (port.Length == 0) return ServerAddressProblem.NoPort;
        if (port.Length > 5 || !port.All(char.IsAsciiDigit)) return ServerAddressProblem.BadPort;
        var number = int.Parse(port, NumberStyles.None, CultureInfo.InvariantCulture);
        if (number is < 1 or > 65535) return ServerAddressProblem.BadPort;
        address = host + ":" + number.ToString(CultureInfo.InvariantCulture);
        return ServerAddressProblem.None;
    }

    /// <summary>The text key that tells the player what is wrong; null for None.</summary>
    public static string? MessageKey(ServerAddressProblem problem) => problem switch
    {
        ServerAddressProblem.NoPort => "SettingsServerNoPort",
        ServerAddressProblem.BadPort => "SettingsServerBadPort",
        ServerAddressProblem.BadHost => "SettingsServerBadHost",
        _ => null,
    };

    // Digits and dots only: it has to be a whole IPv4 address, not a host name.
    private static bool IsIPv4(string host)
    {
        var parts = host.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length is >= 1 and <= 3 && p.All(char.IsAsciiDigit)
            && int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture) <= 255);
    }

    private static bool IsHostName(string host)
    {
        if (host.Length is 0 or > 253) return false;
        var labels = host.Split('.');
        // All-numeric names are IPv4 addresses or nothing.
        if (labels.All(l => l.All(char.IsAsciiDigit))) return false;
        return labels.All(l => l.Length is >= 1 and <= 63 && l[0] != '-' && l[^1] != '-'
            && l.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
    }

    private static bool IsIPv6(string host) =>
        host.Length > 0 && host.All(c => char.IsAsciiHexDigit(c) || c is ':' or '.')
        && IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6;
}
