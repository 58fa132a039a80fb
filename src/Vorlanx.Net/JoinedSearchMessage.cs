/*
 * Carries a player's search request from client to server, so its id comes from ClientPackets; the
 * claimed id is written and read before the name.
 */
namespace Vorlanx.Net;

/// <summary>joinedSearch: a player asking the matchmaker for a match.</summary>
public readonly record struct JoinedSearchMessage(int ClaimedId, string PlayerName) : IMessage<JoinedSearchMessage>
{
    public static int PacketId => (int)ClientPackets.joinedSearch;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(ClaimedId);
        packet.Write(PlayerName);
    }

    public static JoinedSearchMessage ReadFields(dsPacket packet) => new(packet.ReadInt(), packet.ReadString());
}
