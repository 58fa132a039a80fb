/*
 * Turns messages into packets or frames and hands them to a slot's TCP connection, found by slot
 * id alone or by id and generation; an id without a client is skipped silently.
 */
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>One matchmaker's message writers.</summary>
public sealed class dsMatchmakerSend
{
    private readonly dsMatchmaker _matchmaker;

    internal dsMatchmakerSend(dsMatchmaker matchmaker) => _matchmaker = matchmaker;

    public void SendTCPData(dsPacket _packet, int _toClient)
    {
        _packet.WriteLength();
        if (_matchmaker.clients.TryGetValue(_toClient, out var client)) client.tcp.SendData(_packet);
    }

    /// <summary>Sends a message to the slot if it still holds the connection of that generation.</summary>
    internal void ToCurrent<T>(int slot, int generation, T message) where T : IMessage<T>
    {
        // Slots are reused, so the generation check keeps a message such as a match token from
        // reaching a later player on the same slot.
        if (_matchmaker.clients.TryGetValue(slot, out var client) && client.tcp.Generation == generation && client.tcp.IsConnected)
            client.tcp.SendBytes(message.ToFrame());
    }

    public void WelcomeMatchmaker(int _toClient, string _msg)
    {
        using var packet = new WelcomeMessage(_msg, _toClient).ToPacket();
        SendTCPData(packet, _toClient);
    }
}
