namespace Vorlanx.Net;

/// <summary>fleetRegister: a game server joins the matchmaker's fleet.</summary>
public readonly record struct FleetRegisterMessage(string Key, int GamePort, int Capacity) : IMessage<FleetRegisterMessage>
{
    public static int PacketId => (int)ClientPackets.fleetRegister;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Key);
        packet.Write(GamePort);
        packet.Write(Capacity);
    }

    public static FleetRegisterMessage ReadFields(dsPacket packet) => new(packet.ReadString(), packet.ReadInt(), packet.ReadInt());
}

/// <summary>fleetLoad: the players a game server holds; sent every second, it also says the server lives.</summary>
public readonly record struct FleetLoadMessage(int Players) : IMessage<FleetLoadMessage>
{
    public static int PacketId => (int)ClientPackets.fleetLoad;

    public void WriteFields(dsPacket packet) => packet.Write(Players);

    public static FleetLoadMessage ReadFields(dsPacket packet) => new(packet.ReadInt());
}

/// <summary>fleetRoomEnded: every player of a match's room has left.</summary>
public readonly record struct FleetRoomEndedMessage(int Room) : IMessage<FleetRoomEndedMessage>
{
    public static int PacketId => (int)ClientPackets.fleetRoomEnded;

    public void WriteFields(dsPacket packet) => packet.Write(Room);

    public static FleetRoomEndedMessage ReadFields(dsPacket packet) => new(packet.ReadInt());
}

/// <summary>joinMatch: the token a player got in matchFound, sent to the game server before welcomeReceived.</summary>
public readonly record struct JoinMatchMessage(long Token) : IMessage<JoinMatchMessage>
{
    public static int PacketId => (int)ClientPackets.joinMatch;

    public void WriteFields(dsPacket packet) => packet.Write(Token);

    public static JoinMatchMessage ReadFields(dsPacket packet) => new(packet.ReadLong());
}

/// <summary>fleetAllocate: hold a room for a match; each token admits one player to it.</summary>
public sealed record FleetAllocateMessage(int Room, IReadOnlyList<long> Tokens) : IMessage<FleetAllocateMessage>
{
    public static int PacketId => (int)ServerPackets.fleetAllocate;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Room);
        packet.Write(Tokens.Count);
        foreach (var t in Tokens) packet.Write(t);
    }

    public static FleetAllocateMessage ReadFields(dsPacket packet)
    {
        var room = packet.ReadInt();
        var count = packet.ReadInt();
        if (count < 0 || (long)count * 8 > packet.UnreadLength()) throw new PacketReadException("long", corruptCount: true);
        var tokens = new long[count];
        for (var i = 0; i < count; i++) tokens[i] = packet.ReadLong();
        return new FleetAllocateMessage(room, tokens);
    }

    public bool Equals(FleetAllocateMessage? other) => other is not null && Room == other.Room && Tokens.SequenceEqual(other.Tokens);

    public override int GetHashCode() => HashCode.Combine(Room, Tokens.Count);
}

/// <summary>matchFound: the match's room, where its game server is, and this player's token for it.</summary>
public readonly record struct MatchFoundMessage(int Room, string Host, int Port, long Token) : IMessage<MatchFoundMessage>
{
    public static int PacketId => (int)ServerPackets.matchFound;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Room);
        packet.Write(Host);
        packet.Write(Port);
        packet.Write(Token);
    }

    public static MatchFoundMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadString(), packet.ReadInt(), packet.ReadLong());
}

/// <summary>matchLost: the game server of the match stopped answering; the match is over.</summary>
public readonly record struct MatchLostMessage(int Room) : IMessage<MatchLostMessage>
{
    public static int PacketId => (int)ServerPackets.matchLost;

    public void WriteFields(dsPacket packet) => packet.Write(Room);

    public static MatchLostMessage ReadFields(dsPacket packet) => new(packet.ReadInt());
}
