/*
 * Asks to leave the party by packet id alone, so the body stays empty and reading returns the
 * default value.
 */
namespace Vorlanx.Net;

/// <summary>leaveParty: no fields.</summary>
public readonly record struct LeavePartyMessage : IMessage<LeavePartyMessage>
{
    public static int PacketId => (int)ClientPackets.leaveParty;

    public void WriteFields(dsPacket packet)
    {
    }

    public static LeavePartyMessage ReadFields(dsPacket packet) => default;
}
