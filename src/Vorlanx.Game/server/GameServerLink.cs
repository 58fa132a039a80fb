namespace Vorlanx.Multiplayer;

/// <summary>The sockets of a followed battle: the game server's stream and its datagrams.</summary>
internal sealed class GameServerLink : IBattleLink
{
    private readonly TcpLink _tcp;
    private readonly UdpLink _udp;

    public GameServerLink(TcpLink tcp, UdpLink udp)
    {
        _tcp = tcp;
        _udp = udp;
    }

    public void SendDatagram(byte[] datagram) => _udp.Send(datagram);

    public void SendFrame(byte[] frame) => _tcp.Send(frame);

    public void Close()
    {
        _tcp.CloseAfterSending();
        _udp.Dispose();
    }
}
