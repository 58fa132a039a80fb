using System.Buffers.Binary;

namespace Vorlanx.Net;

/// <summary>udpSession: the secret that every datagram of this connection's session carries, so only the
/// holder of the TCP connection can bind and drive its slot over UDP.</summary>
public readonly record struct UdpSessionMessage(long Secret) : IMessage<UdpSessionMessage>
{
    public static int PacketId => (int)ServerPackets.udpSession;

    public void WriteFields(dsPacket packet) => packet.Write(Secret);

    public static UdpSessionMessage ReadFields(dsPacket packet) => new(packet.ReadLong());

    /// <summary>Bytes a session datagram carries before its frame: the slot id and the secret.</summary>
    public const int DatagramHeaderBytes = 12;

    /// <summary>A client datagram of a session: slot id, secret, then the frame (length, id, fields).</summary>
    public static byte[] Datagram<T>(T message, int slotId, long secret) where T : IMessage<T>
    {
        var frame = message.ToFrame();
        var datagram = new byte[DatagramHeaderBytes + frame.Length];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, slotId);
        BinaryPrimitives.WriteInt64LittleEndian(datagram.AsSpan(4), secret);
        frame.CopyTo(datagram, DatagramHeaderBytes);
        return datagram;
    }
}
