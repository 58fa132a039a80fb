namespace Vorlanx.Net;

/// <summary>battleWelcome: the player has entered its match's battle: its seat (0–3), the map (0–4) and the
/// matchmaker's room number.</summary>
public readonly record struct BattleWelcomeMessage(int Seat, int Map, int Room) : IMessage<BattleWelcomeMessage>
{
    public static int PacketId => (int)ServerPackets.battleWelcome;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Seat);
        packet.Write(Map);
        packet.Write(Room);
    }

    public static BattleWelcomeMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadInt(), packet.ReadInt());
}
