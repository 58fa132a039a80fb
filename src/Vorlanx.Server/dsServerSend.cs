using System.Numerics;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>The game server's message writers and send operations. Each send frames the packet once.</summary>
public static class dsServerSend
{
    public static void SendTCPData(dsPacket _packet, int _toClient)
    {
        _packet.WriteLength();
        if (dsServer.clients.TryGetValue(_toClient, out var client)) client.tcp.SendData(_packet);
    }

    public static void SendUDPData(dsPacket _packet, int _toClient)
    {
        _packet.WriteLength();
        if (dsServer.clients.TryGetValue(_toClient, out var client)) client.udp.SendData(_packet);
    }

    public static void SendTCPDataToAll(dsPacket _packet) => SendTCPDataToAll(_packet, 0);

    public static void SendTCPDataToAll(dsPacket _packet, int _exceptClient)
    {
        _packet.WriteLength();
        var bytes = _packet.ToArray();
        for (var i = 1; i <= dsServer.MaxPlayers; i++)
        {
            if (i == _exceptClient || !dsServer.clients.TryGetValue(i, out var client)) continue;
            client.tcp.SendBytes(bytes);
        }
    }

    public static void SendUDPDataToAll(dsPacket _packet) => SendUDPDataToAll(_packet, 0);

    public static void SendUDPDataToAll(dsPacket _packet, int _exceptClient)
    {
        _packet.WriteLength();
        var bytes = _packet.ToArray();
        for (var i = 1; i <= dsServer.MaxPlayers; i++)
        {
            if (i == _exceptClient || !dsServer.clients.TryGetValue(i, out var client)) continue;
            if (client.udp.endPoint is { } endPoint) dsServer.SendUDPBytes(bytes, endPoint);
        }
    }

    public static void Welcome(int _toClient, string _msg)
    {
        using var packet = new dsPacket((int)ServerPackets.welcome);
        packet.Write(_msg);
        packet.Write(_toClient);
        SendTCPData(packet, _toClient);
    }

    public static void SpawnPlayer(int _toClient, dsPlayer _player)
    {
        using var packet = new dsPacket((int)ServerPackets.spawnPlayer);
        packet.Write(_player.Id);
        packet.Write(_player.Nickname);
        packet.Write(_player.TankSkin);
        packet.Write(_player.TankSticker);
        packet.Write(_player.TankEffect);
        packet.Write(_player.Transform.Position);
        packet.Write(AngleToRotation(_player.Transform.Rotation));
        SendTCPData(packet, _toClient);
    }

    public static void PlayerPosition(dsPlayer _player, float _zValue)
    {
        using var packet = new dsPacket((int)ServerPackets.playerPosition);
        packet.Write(_player.Id);
        packet.Write(_zValue);
        packet.Write(_player.Transform.Position);
        SendUDPDataToAll(packet);
    }

    public static void PlayerDisconnect(int _playerId)
    {
        using var packet = new dsPacket((int)ServerPackets.playerDisconnected);
        packet.Write(_playerId);
        SendTCPDataToAll(packet);
    }

    /// <summary>Announces a shot and gives the bullet its id: shooter id × 10000 + the shooter's shot count.</summary>
    public static void BulletShoot(dsBullet _bullet, int _playerId, int _col)
    {
        _bullet.Id = _playerId * 10000 + _col;
        using var packet = new dsPacket((int)ServerPackets.bulletShoot);
        packet.Write(_bullet.Id);
        packet.Write(_bullet.Transform.Position);
        packet.Write(_bullet.Transform.Rotation);
        SendTCPDataToAll(packet);
    }

    public static void BulletPosition(dsBullet _bullet)
    {
        using var packet = new dsPacket((int)ServerPackets.bulletPosition);
        packet.Write(_bullet.Id);
        packet.Write(_bullet.Transform.Position);
        SendUDPDataToAll(packet);
    }

    public static void BulletReachedEnemy(dsBullet _bullet, int _destroyedPlayerId)
    {
        using var packet = new dsPacket((int)ServerPackets.bulletReachedEnemy);
        packet.Write(_bullet.Id);
        packet.Write(_destroyedPlayerId);
        packet.Write(_bullet.Transform.Position);
        packet.Write(_bullet.times == 1);
        SendTCPDataToAll(packet);
    }

    public static void BulletReachedTeammate(dsBullet _bullet)
    {
        using var packet = new dsPacket((int)ServerPackets.bulletReachedTeammate);
        packet.Write(_bullet.Id);
        packet.Write(_bullet.Transform.Position);
        SendTCPDataToAll(packet);
    }

    /// <summary>A rotation about the axis out of the playing plane, as a quaternion.</summary>
    public static Quaternion AngleToRotation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
