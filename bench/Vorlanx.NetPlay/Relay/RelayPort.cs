using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Vorlanx.Net;

namespace Vorlanx.NetPlay.Relay;

/// <summary>
/// One player's way through the relay: a matchmaker port of its own, and the game servers its <c>matchFound</c>s
/// named on ports of its own, so everything on them is that player's: its bytes each way, and what its game servers
/// told it (the seat it got, its match results) as they sent it.
/// </summary>
public sealed class RelayPort
{
    private readonly ConcurrentQueue<BattleWelcomeMessage> _welcomes = new();
    private readonly ConcurrentQueue<MatchResultMessage> _results = new();

    internal RelayPort(IPEndPoint matchmaker, DirectionCounters up, DirectionCounters down)
    {
        MatchmakerEndPoint = matchmaker;
        Up = new DirectionCounters(up);
        Down = new DirectionCounters(down);
    }

    /// <summary>Where the player reaches the matchmaker.</summary>
    public IPEndPoint MatchmakerEndPoint { get; }

    /// <summary>The address for the player's server preference (<c>host:port</c>).</summary>
    public string MatchmakerAddress => string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{MatchmakerEndPoint.Port}");

    public DirectionCounters Up { get; }
    public DirectionCounters Down { get; }

    /// <summary>Every <c>battleWelcome</c> a game server sent this player, in order.</summary>
    public IReadOnlyList<BattleWelcomeMessage> Welcomes => _welcomes.ToArray();

    /// <summary>Every <c>matchResult</c> a game server sent this player, in order.</summary>
    public IReadOnlyList<MatchResultMessage> Results => _results.ToArray();

    // What the player's game servers say, read on the way.
    internal byte[] Observe(byte[] frame)
    {
        if (FrameStream.Read<BattleWelcomeMessage>(frame) is { } welcome) _welcomes.Enqueue(welcome);
        else if (FrameStream.Read<MatchResultMessage>(frame) is { } result) _results.Enqueue(result);
        return frame;
    }
}
