namespace Vorlanx.Net;

/// <summary>partyStatus: the result of a party request, the party's code ("" when in none), how many are in
/// it, and the seconds left before the code stops admitting.</summary>
public readonly record struct PartyStatusMessage(PartyResult Result, string Code, int Members, int ExpiresInSeconds)
    : IMessage<PartyStatusMessage>
{
    public static int PacketId => (int)ServerPackets.partyStatus;

    public void WriteFields(dsPacket packet)
    {
        packet.Write((int)Result);
        packet.Write(Code);
        packet.Write(Members);
        packet.Write(ExpiresInSeconds);
    }

    public static PartyStatusMessage ReadFields(dsPacket packet)
    {
        var result = packet.ReadInt();
        if (!Enum.IsDefined((PartyResult)result)) throw new PacketReadException("int", corruptCount: true);
        return new((PartyResult)result, packet.ReadString(), packet.ReadInt(), packet.ReadInt());
    }
}
