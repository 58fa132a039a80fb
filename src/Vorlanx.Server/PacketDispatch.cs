using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>Runs the handler of one received message body on the main thread, for either server.</summary>
internal static class PacketDispatch
{
    /// <summary>Reads the id and runs its handler. A corrupt count ends the connection through
    /// <paramref name="close"/> when <paramref name="closeOnCorrupt"/>, and is rethrown to be logged.</summary>
    public static void Run<TSlot>(Dictionary<int, PacketHandler> handlers, int fromClient, byte[] body,
        bool closeOnCorrupt, TSlot slot, Action<TSlot> close, ServerLog log, PeerLog peerLog, string peer)
    {
        using var packet = new dsPacket(body);
        var packetId = packet.ReadInt();
        if (!handlers.TryGetValue(packetId, out var handler))
        {
            peerLog.Write(peer, "no handler", $"No handler for packet id {packetId} from client {fromClient}; dropped");
            return;
        }
        try
        {
            handler(packet, fromClient);
        }
        catch (PacketReadException e) when (e.CorruptCount && closeOnCorrupt)
        {
            log.LogError($"Client {fromClient} sent a corrupt message ({e.Message}); closing its connection");
            close(slot);
            throw;
        }
    }
}
