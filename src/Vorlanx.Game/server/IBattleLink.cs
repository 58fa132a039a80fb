namespace Vorlanx.Multiplayer;

/// <summary>Where a followed battle sends to: its game server's datagrams and stream (sockets in a game, a recorder in tests).</summary>
public interface IBattleLink
{
    /// <summary>Sends one datagram, whole; may be lost.</summary>
    void SendDatagram(byte[] datagram);

    /// <summary>Sends one TCP frame, whole.</summary>
    void SendFrame(byte[] frame);

    /// <summary>Leaves the game server: what is queued is sent, then the connection closes.</summary>
    void Close();
}
