using System.Collections.Concurrent;
using Vorlanx.Engine;
using Vorlanx.Net;

namespace Vorlanx.Multiplayer;

/// <summary>
/// The player's place in an online battle: the seat, map and room the game server gave, the session's slot and
/// secret, what the server has sent and the battle has not yet taken (<see cref="Inbox"/>, filled from any thread),
/// and the battle's figures. A world service while the battle is on (<see cref="Of"/>).
/// </summary>
public sealed class OnlineSession
{
    public OnlineSession(int seat, int map, int room, int slotId, long secret, IBattleLink link, NetStats? stats = null,
        ConcurrentQueue<object>? inbox = null)
    {
        Seat = seat;
        Map = map;
        Room = room;
        SlotId = slotId;
        Secret = secret;
        Link = link;
        Stats = stats ?? new NetStats();
        Inbox = inbox ?? new ConcurrentQueue<object>();
    }

    /// <summary>The player's seat (0–3) on the wire.</summary>
    public int Seat { get; }

    /// <summary>The map (0–4) of the battle.</summary>
    public int Map { get; }

    public int Room { get; }

    public int SlotId { get; }

    public long Secret { get; }

    public IBattleLink Link { get; }

    public NetStats Stats { get; }

    /// <summary>Messages of the game server in the order they came (decoded), and <see cref="LinkClosed"/> at the end.</summary>
    public ConcurrentQueue<object> Inbox { get; }

    /// <summary>True once the player has left or the battle has ended.</summary>
    public bool Ended { get; private set; }

    public static OnlineSession? Of(World world) => world.Services.Get<OnlineSession>();

    /// <summary>Sends a message as a session datagram (slot, secret, frame).</summary>
    public void SendDatagram<T>(T message) where T : IMessage<T>
    {
        if (!Ended) Link.SendDatagram(UdpSessionMessage.Datagram(message, SlotId, Secret));
    }

    /// <summary>Leaves the game server cleanly; further sends are dropped.</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        Link.Close();
    }
}
