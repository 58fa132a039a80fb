using System.Globalization;

namespace Vorlanx.Services.Net;

/// <summary>A parsed ping target: a host, and a port when the round trip is timed by a TCP connect.</summary>
public readonly record struct PingTarget(string Host, int? Port)
{
    /// <summary>
    /// Reads "host", "host:port", "[v6 address]" or "[v6 address]:port"; a bare IPv6 address is a
    /// host. False, with the reason, for anything else.
    /// </summary>
    public static bool TryParse(string? text, out PingTarget target, out string problem)
    {
        target = default;
        problem = "";
        var t = text?.Trim() ?? "";
        if (t.Length == 0)
        {
            problem = "the ping target is empty";
            return false;
        }
        string host;
        string? port = null;
        if (t[0] == '[')
        {
            var close = t.IndexOf(']');
            if (close < 0)
            {
                problem = $"'{t}' has no closing ']'";
                return false;
            }
            host = t[1..close];
            var rest = t[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    problem = $"'{t}' has text after ']' that is not ':port'";
                    return false;
                }
                port = rest[1..];
            }
        }
        else
        {
            var colons = t.Count(c => c == ':');
            if (colons == 1)
            {
                var at = t.IndexOf(':');
                host = t[..at];
                port = t[(at + 1)..];
            }
            else host = t;
        }
        if (host.Length == 0 || host.Any(char.IsWhiteSpace) || host.Contains('/'))
        {
            problem = $"'{t}' does not name a host";
            return false;
        }
        int? number = null;
        if (port is not null)
        {
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
            {
                problem = $"'{t}' has a port that is not a number from 1 to 65535";
                return false;
            }
            number = p;
        }
        target = new PingTarget(host, number);
        return true;
    }
}
