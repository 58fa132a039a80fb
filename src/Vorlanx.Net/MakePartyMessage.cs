/*
 * Requests a new party by packet id alone; with no fields, any two instances are equal.
 */
namespace Vorlanx.Net;

/// <summary>makeParty: no fields.</summary>
public readonly record struct MakePartyMessage : IMessage<MakePartyMessage>
{
    public static int PacketId => (int)ClientPackets.makeParty;

    public void WriteFields(dsPacket packet)
    {
    }

    public static MakePartyMessage ReadFields(dsPacket packet) => default;
}
