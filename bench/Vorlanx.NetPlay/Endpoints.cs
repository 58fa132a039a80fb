using System.Net;
using System.Net.Sockets;

namespace Vorlanx.NetPlay;

/// <summary>Host names and addresses as endpoints.</summary>
internal static class Endpoints
{
    /// <summary>The endpoint of an address or a host name (its IPv4 address first); null when the port is out of range or the name is not found.</summary>
    public static IPEndPoint? Resolve(string host, int port)
    {
        if (port is < 1 or > 65535) return null;
        if (IPAddress.TryParse(host, out var address)) return new IPEndPoint(address, port);
        try
        {
            var found = Dns.GetHostAddresses(host);
            var pick = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
            return pick is null ? null : new IPEndPoint(pick, port);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
