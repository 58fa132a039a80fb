/*
 * Carries one tank update as a fixed 20-byte little-endian body. WriteFields and ReadFields get
 * the whole body from the packet as one span and leave the layout to WriteFixedFields and
 * ReadFixedFields. Those two must agree on each offset, since nothing in the body marks its
 * fields.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlanx.Net;

/// <summary>playerPosition: a tank's angle in degrees and its position.</summary>
public readonly record struct PlayerPositionMessage(int PlayerId, float Angle, Vector3 Position) : IMessage<PlayerPositionMessage>
{
    /// <summary>
    /// Int id 4 + float angle 4 + three position floats 12 = 20; a changed field changes this sum
    /// and the offsets in both fixed methods.
    /// </summary>
    private const int FieldBytes = 20;

    public static int PacketId => (int)ServerPackets.playerPosition;

    // Sent every physics step for every tank: written and read in one piece.
    public static int FixedFieldBytes => FieldBytes;

    public void WriteFields(dsPacket packet) => WriteFixedFields(this, packet.Grow(FieldBytes));

    public static PlayerPositionMessage ReadFields(dsPacket packet)
    {
        // A failed TryTake moves nothing, so reading field by field raises the exact error: with 8
        // bytes left, id and angle are read and ReadVector3 throws PacketReadException.
        if (!packet.TryTake(FieldBytes, out var span)) return new(packet.ReadInt(), packet.ReadFloat(), packet.ReadVector3());
        return ReadFixedFields(span);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteFixedFields(in PlayerPositionMessage message, Span<byte> fields)
    {
        // One check up front; the writes below are then within bounds the JIT can see.
        fields = fields[..FieldBytes];
        BinaryPrimitives.WriteInt32LittleEndian(fields, message.PlayerId);
        BinaryPrimitives.WriteSingleLittleEndian(fields[4..], message.Angle);
        BinaryPrimitives.WriteSingleLittleEndian(fields[8..], message.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(fields[12..], message.Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(fields[16..], message.Position.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PlayerPositionMessage ReadFixedFields(ReadOnlySpan<byte> fields)
    {
        // Throws when given fewer than 20 bytes; extra bytes are ignored.
        fields = fields[..FieldBytes];
        return new(BinaryPrimitives.ReadInt32LittleEndian(fields), BinaryPrimitives.ReadSingleLittleEndian(fields[4..]),
            new Vector3(BinaryPrimitives.ReadSingleLittleEndian(fields[8..]), BinaryPrimitives.ReadSingleLittleEndian(fields[12..]),
                BinaryPrimitives.ReadSingleLittleEndian(fields[16..])));
    }
}
