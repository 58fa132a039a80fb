using System.Buffers.Binary;
using System.Numerics;

namespace Vorlanx.Net;

/// <summary>bulletPosition: a bullet's id and position.</summary>
public readonly record struct BulletPositionMessage(int BulletId, Vector3 Position) : IMessage<BulletPositionMessage>
{
    private const int FieldBytes = 16;

    public static int PacketId => (int)ServerPackets.bulletPosition;

    // Sent every physics step for every bullet: written and read in one piece.
    public void WriteFields(dsPacket packet)
    {
        var span = packet.Grow(FieldBytes);
        BinaryPrimitives.WriteInt32LittleEndian(span, BulletId);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], Position.Z);
    }

    public static BulletPositionMessage ReadFields(dsPacket packet)
    {
        if (!packet.TryTake(FieldBytes, out var span)) return new(packet.ReadInt(), packet.ReadVector3());
        return new(BinaryPrimitives.ReadInt32LittleEndian(span),
            new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[4..]), BinaryPrimitives.ReadSingleLittleEndian(span[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(span[12..])));
    }
}
