/*
 * Carries a bullet's id and position in a fixed 16-byte body: the id at offset 0, then X, Y and Z
 * at 4, 8 and 12, little-endian. WriteFields and ReadFields take those bytes from a dsPacket and
 * pass them to the fixed-size pair, which Message also calls directly when framing. A change to
 * one side's offsets must be made on the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlanx.Net;

/// <summary>bulletPosition: a bullet's id and position.</summary>
public readonly record struct BulletPositionMessage(int BulletId, Vector3 Position) : IMessage<BulletPositionMessage>
{
    private const int FieldBytes = 16;

    public static int PacketId => (int)ServerPackets.bulletPosition;

    // Sent every physics step for every bullet: written and read in one piece.
    public static int FixedFieldBytes => FieldBytes;

    public void WriteFields(dsPacket packet) => WriteFixedFields(this, packet.Grow(FieldBytes));

    public static BulletPositionMessage ReadFields(dsPacket packet)
    {
        // With fewer than 16 bytes left, the fields are read one by one, so the read that runs
        // short raises its own error.
        if (!packet.TryTake(FieldBytes, out var span)) return new(packet.ReadInt(), packet.ReadVector3());
        return ReadFixedFields(span);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteFixedFields(in BulletPositionMessage message, Span<byte> fields)
    {
        // Slicing first makes a span that is too short throw before anything is written.
        fields = fields[..FieldBytes];
        BinaryPrimitives.WriteInt32LittleEndian(fields, message.BulletId);
        BinaryPrimitives.WriteSingleLittleEndian(fields[4..], message.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(fields[8..], message.Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(fields[12..], message.Position.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BulletPositionMessage ReadFixedFields(ReadOnlySpan<byte> fields)
    {
        fields = fields[..FieldBytes];
        return new(BinaryPrimitives.ReadInt32LittleEndian(fields),
            new Vector3(BinaryPrimitives.ReadSingleLittleEndian(fields[4..]), BinaryPrimitives.ReadSingleLittleEndian(fields[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(fields[12..])));
    }
}
