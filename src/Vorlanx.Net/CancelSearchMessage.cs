/*
 * Tells the matchmaker to stop searching through the packet id alone; nothing is written, and
 * reading consumes nothing.
 */
namespace Vorlanx.Net;

/// <summary>cancelSearch: no fields.</summary>
public readonly record struct CancelSearchMessage : IMessage<CancelSearchMessage>
{
    public static int PacketId => (int)ClientPackets.cancelSearch;

    public void WriteFields(dsPacket packet)
    {
    }

    public static CancelSearchMessage ReadFields(dsPacket packet) => default;
}
