using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>The matchmaker's message writers.</summary>
public static class dsMatchmakerSend
{
    public static void SendTCPData(dsPacket _packet, int _toClient)
    {
        _packet.WriteLength();
        if (dsMatchmaker.clients.TryGetValue(_toClient, out var client)) client.tcp.SendData(_packet);
    }

    public static void WelcomeMatchmaker(int _toClient, string _msg)
    {
        using var packet = new dsPacket((int)ServerPackets.welcomeMatch);
        packet.Write(_msg);
        packet.Write(_toClient);
        SendTCPData(packet, _toClient);
    }
}
