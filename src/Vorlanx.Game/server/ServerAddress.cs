using System.Globalization;

namespace Vorlanx.Multiplayer;

/// <summary>A server's "host:port" as the player types it; an IPv6 address goes in brackets ("[::1]:26910").</summary>
internal readonly record struct ServerAddress(string Host, int Port)
{
    /// <summary>The address as the settings' check accepts it (a host name, IPv4, or IPv6 in brackets, and a port
    /// of 1–65535); false for anything else, the empty text included.</summary>
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (Settings.ServerAddressCheck.Check(text, out var normal) != Settings.ServerAddressProblem.None || normal.Length == 0) return false;
        var colon = normal.LastIndexOf(':');
        var host = normal[..colon];
        if (host.StartsWith('[')) host = host[1..^1];
        address = new ServerAddress(host, int.Parse(normal[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture));
        return true;
    }

    public override string ToString() =>
        Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port.ToString(CultureInfo.InvariantCulture)}" : $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
