namespace Vorlanx.Net;

/// <summary>seatJoined: a seat of the battle (0–3; 0 and 2 one team, 1 and 3 the other) is taken, by a person
/// or a bot, with its nickname and equipped items.</summary>
public readonly record struct SeatJoinedMessage(int Seat, string Nickname, int TankSkin, int TankSticker, int TankEffect)
    : IMessage<SeatJoinedMessage>
{
    public static int PacketId => (int)ServerPackets.seatJoined;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Seat);
        packet.Write(Nickname);
        packet.Write(TankSkin);
        packet.Write(TankSticker);
        packet.Write(TankEffect);
    }

    public static SeatJoinedMessage ReadFields(dsPacket packet) =>
        new(packet.ReadInt(), packet.ReadString(), packet.ReadInt(), packet.ReadInt(), packet.ReadInt());
}
