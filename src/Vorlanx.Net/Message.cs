namespace Vorlanx.Net;

/// <summary>Writing a message into a packet or a frame, and reading one back.</summary>
public static class Message
{
    /// <summary>A new packet holding the id and the fields, not yet framed. The caller disposes it.</summary>
    public static dsPacket ToPacket<T>(this T message) where T : IMessage<T>
    {
        var packet = new dsPacket(T.PacketId);
        message.WriteFields(packet);
        return packet;
    }

    /// <summary>The bytes to send on TCP: length prefix, id, fields.</summary>
    public static byte[] ToFrame<T>(this T message) where T : IMessage<T>
    {
        using var packet = message.ToPacket();
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>The bytes of a datagram: the sender's slot id, then the frame.</summary>
    public static byte[] ToDatagram<T>(this T message, int slotId) where T : IMessage<T>
    {
        using var packet = message.ToPacket();
        packet.WriteLength();
        packet.InsertInt(slotId);
        return packet.ToArray();
    }

    /// <summary>Reads the id and the fields of a message body (no length prefix).</summary>
    public static T Read<T>(byte[] body) where T : IMessage<T>
    {
        using var packet = new dsPacket(body);
        return ReadWithId<T>(packet);
    }

    /// <summary>Reads the id, which must be the message's own, then its fields.</summary>
    public static T ReadWithId<T>(dsPacket packet) where T : IMessage<T>
    {
        var id = packet.ReadInt();
        if (id != T.PacketId)
            throw new InvalidDataException($"expected message id {T.PacketId} ({typeof(T).Name}), got {id}");
        return T.ReadFields(packet);
    }
}
