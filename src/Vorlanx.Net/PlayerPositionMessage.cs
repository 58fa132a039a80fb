using System.Buffers.Binary;
using System.Numerics;

namespace Vorlanx.Net;

/// <summary>playerPosition: a tank's angle in degrees and its position.</summary>
public readonly record struct PlayerPositionMessage(int PlayerId, float Angle, Vector3 Position) : IMessage<PlayerPositionMessage>
{
    private const int FieldBytes = 20;

    public static int PacketId => (int)ServerPackets.playerPosition;

    // Sent every physics step for every tank: written and read in one piece.
    public void WriteFields(dsPacket packet)
    {
        var span = packet.Grow(FieldBytes);
        BinaryPrimitives.WriteInt32LittleEndian(span, PlayerId);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], Angle);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[16..], Position.Z);
    }

    public static PlayerPositionMessage ReadFields(dsPacket packet)
    {
        if (!packet.TryTake(FieldBytes, out var span)) return new(packet.ReadInt(), packet.ReadFloat(), packet.ReadVector3());
        return new(BinaryPrimitives.ReadInt32LittleEndian(span), BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[8..]), BinaryPrimitives.ReadSingleLittleEndian(span[12..]),
                BinaryPrimitives.ReadSingleLittleEndian(span[16..])));
    }
}
