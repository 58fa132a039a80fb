/*
 * Carries a player's spawn data as a body of variable length, because the nickname is written as a
 * count and its characters, so fields are written and read one at a time.
 */
using System.Numerics;

namespace Vorlanx.Net;

/// <summary>spawnPlayer: a player in the game, with its items, position and rotation.</summary>
public readonly record struct SpawnPlayerMessage(
    int PlayerId, string Nickname, int TankSkin, int TankSticker, int TankEffect, Vector3 Position, Quaternion Rotation)
    : IMessage<SpawnPlayerMessage>
{
    public static int PacketId => (int)ServerPackets.spawnPlayer;

    public void WriteFields(dsPacket packet)
    {
        packet.Write(PlayerId);
        // A null nickname throws here, after PlayerId is already in the packet.
        packet.Write(Nickname);
        packet.Write(TankSkin);
        packet.Write(TankSticker);
        packet.Write(TankEffect);
        packet.Write(Position);
        packet.Write(Rotation);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so their order must match WriteFields.
    /// </summary>
    public static SpawnPlayerMessage ReadFields(dsPacket packet) => new(
        packet.ReadInt(), packet.ReadString(), packet.ReadInt(), packet.ReadInt(), packet.ReadInt(),
        packet.ReadVector3(), packet.ReadQuaternion());
}
