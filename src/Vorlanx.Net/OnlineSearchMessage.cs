namespace Vorlanx.Net;

/// <summary>onlineSearch: search an online match in a region (for example "eu"), under a nickname. A party's
/// member searching brings the whole party.</summary>
public readonly record struct OnlineSearchMessage(string Region, string Nickname) : IMessage<OnlineSearchMessage>
{
    public static int PacketId => (int)ClientPackets.onlineSearch;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(Region);
        packet.Write(Nickname);
    }

    public static OnlineSearchMessage ReadFields(dsPacket packet) => new(packet.ReadString(), packet.ReadString());
}
