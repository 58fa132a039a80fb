/*
 * Carries a client's answer to the welcome, written and read field by field in one shared order
 * because the name's length varies.
 */
namespace Vorlanx.Net;

/// <summary>welcomeReceived: a game-server client's reply to its welcome, with its name and equipped items.</summary>
public readonly record struct WelcomeReceivedMessage(int ClaimedId, string Username, int TankSkin, int TankSticker, int TankEffect)
    : IMessage<WelcomeReceivedMessage>
{
    public static int PacketId => (int)ClientPackets.welcomeReceived;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(ClaimedId);
        // Characters outside 7-bit ASCII go out as '?', so such a name does not survive the round
        // trip.
        packet.Write(Username);
        packet.Write(TankSkin);
        packet.Write(TankSticker);
        packet.Write(TankEffect);
    }

    public static WelcomeReceivedMessage ReadFields(dsPacket packet) =>
        new(packet.ReadInt(), packet.ReadString(), packet.ReadInt(), packet.ReadInt(), packet.ReadInt());
}
