namespace Vorlanx.Services.Net;

/// <summary>
/// Where a region is tested. <see cref="CheckAddress"/> is an http or https address whose GET
/// answer says the backend is up; <see cref="PingTarget"/> is a host (pinged by ICMP) or
/// host:port (timed by a TCP connect). Either may be empty: no address means the region counts
/// as reachable (the embedded backend serves it); no ping target means it is never pinged.
/// </summary>
public sealed record RegionEndpoint(string CheckAddress, string PingTarget)
{
    public static RegionEndpoint None { get; } = new("", "");

    public bool IsEmpty => string.IsNullOrWhiteSpace(CheckAddress) && string.IsNullOrWhiteSpace(PingTarget);
}
