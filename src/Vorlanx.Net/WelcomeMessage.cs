namespace Vorlanx.Net;

/// <summary>welcome (game server) and welcomeMatch (matchmaker): a greeting and the receiver's slot id.</summary>
public readonly record struct WelcomeMessage(string Msg, int SlotId) : IMessage<WelcomeMessage>
{
    public static int PacketId => (int)ServerPackets.welcome;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Msg);
        packet.Write(SlotId);
    }

    public static WelcomeMessage ReadFields(dsPacket packet) => new(packet.ReadString(), packet.ReadInt());
}
