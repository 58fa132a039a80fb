namespace Vorlanx.Net;

/// <summary>matchState: the stage (0 waiting, 1 countdown, 2 fighting, 3 round break, 4 match over), the
/// seconds left in it, the round wins of team A (seats 0 and 2) and team B (seats 1 and 3), and who won the
/// round that just ended (-1 none yet, 0 a draw, 1 team A, 2 team B). Sent on every change.</summary>
public readonly record struct MatchStateMessage(int Stage, int Time, int ScoreA, int ScoreB, int RoundWinner)
    : IMessage<MatchStateMessage>
{
    public static int PacketId => (int)ServerPackets.matchState;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Stage);
        packet.Write(Time);
        packet.Write(ScoreA);
        packet.Write(ScoreB);
        packet.Write(RoundWinner);
    }

    public static MatchStateMessage ReadFields(dsPacket packet) =>
        new(packet.ReadInt(), packet.ReadInt(), packet.ReadInt(), packet.ReadInt(), packet.ReadInt());
}
