namespace Vorlanx.Net;

/// <summary>matchResult: the receiver's kills and deaths, whether its team won, and the final round wins of
/// team A (seats 0 and 2) and team B (seats 1 and 3).</summary>
public readonly record struct MatchResultMessage(int Kills, int Deaths, bool Win, int ScoreA, int ScoreB) : IMessage<MatchResultMessage>
{
    public static int PacketId => (int)ServerPackets.matchResult;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Kills);
        packet.Write(Deaths);
        packet.Write(Win);
        packet.Write(ScoreA);
        packet.Write(ScoreB);
    }

    public static MatchResultMessage ReadFields(dsPacket packet) =>
        new(packet.ReadInt(), packet.ReadInt(), packet.ReadBool(), packet.ReadInt(), packet.ReadInt());
}
