namespace Vorlanx.Net;

/// <summary>searchStatus: how long the receiver has searched, in whole seconds, and how many people (the
/// receiver and its party included) are searching in its region now.</summary>
public readonly record struct SearchStatusMessage(int WaitSeconds, int Found) : IMessage<SearchStatusMessage>
{
    public static int PacketId => (int)ServerPackets.searchStatus;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(WaitSeconds);
        packet.Write(Found);
    }

    public static SearchStatusMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadInt());
}
