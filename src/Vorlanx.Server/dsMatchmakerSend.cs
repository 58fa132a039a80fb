/*
 * Frames matchmaker messages with their length and hands them to the target slot's TCP connection;
 * WelcomeMatchmaker builds its packet and sends it through SendTCPData.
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
        // An id that has no slot drops the packet without an error.
        if (_matchmaker.clients.TryGetValue(_toClient, out var client)) client.tcp.SendData(_packet);
    }

    public void WelcomeMatchmaker(int _toClient, string _msg)
    {
        using var packet = new WelcomeMessage(_msg, _toClient).ToPacket();
        SendTCPData(packet, _toClient);
    }
}
