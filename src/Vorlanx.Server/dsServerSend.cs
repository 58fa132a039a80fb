using System.Numerics;
using System.Runtime.InteropServices;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>One game server's message writers and send operations. Each send frames the packet once.</summary>
public sealed class dsServerSend : IDisposable
{
    private readonly dsServer _server;
    // The per-step position messages are framed in this one packet (main thread only); only the bytes
    // shared by all receivers are allocated.
    private readonly dsPacket _stepPacket = new();
    private readonly List<RoomSnapshotMessage.Tank> _tanks = new();
    private readonly List<RoomSnapshotMessage.Bullet> _bullets = new();

    internal dsServerSend(dsServer server) => _server = server;

    public void Dispose() => _stepPacket.Dispose();

    public void SendTCPData(dsPacket _packet, int _toClient)
    {
        _packet.WriteLength();
        if (_server.clients.TryGetValue(_toClient, out var client)) client.tcp.SendData(_packet);
    }

    public void SendUDPData(dsPacket _packet, int _toClient)
    {
        _packet.WriteLength();
        if (_server.clients.TryGetValue(_toClient, out var client)) client.udp.SendData(_packet);
    }

    public void SendTCPDataToAll(dsPacket _packet) => SendTCPDataToAll(_packet, 0);

    public void SendTCPDataToAll(dsPacket _packet, int _exceptClient)
    {
        _packet.WriteLength();
        var bytes = _packet.ToArray();
        for (var i = 1; i <= _server.MaxPlayers; i++)
        {
            if (i == _exceptClient || !_server.clients.TryGetValue(i, out var client)) continue;
            client.tcp.SendBytes(bytes);
        }
    }

    public void SendUDPDataToAll(dsPacket _packet) => SendUDPDataToAll(_packet, 0);

    public void SendUDPDataToAll(dsPacket _packet, int _exceptClient)
    {
        _packet.WriteLength();
        var bytes = _packet.ToArray();
        for (var i = 1; i <= _server.MaxPlayers; i++)
        {
            if (i == _exceptClient || !_server.clients.TryGetValue(i, out var client)) continue;
            if (client.udp.endPoint is { } endPoint) _server.SendUDPBytes(bytes, endPoint);
        }
    }

    public void Welcome(int _toClient, string _msg)
    {
        using var packet = new WelcomeMessage(_msg, _toClient).ToPacket();
        SendTCPData(packet, _toClient);
    }

    /// <summary>The session's secret for the slot's datagrams, right after its welcome.</summary>
    public void UdpSession(int _toClient, long _secret)
    {
        using var packet = new UdpSessionMessage(_secret).ToPacket();
        SendTCPData(packet, _toClient);
    }

    public void SpawnPlayer(int _toClient, dsPlayer _player)
    {
        using var packet = new SpawnPlayerMessage(_player.Id, _player.Nickname, _player.TankSkin, _player.TankSticker,
            _player.TankEffect, _player.Transform.Position, AngleToRotation(_player.Transform.Rotation)).ToPacket();
        SendTCPData(packet, _toClient);
    }

    /// <summary>A tank's position to its room, with the classic datagrams; otherwise the room snapshot carries it.</summary>
    public void PlayerPosition(dsPlayer _player, float _zValue)
    {
        if (!_server.ClassicUdp) return;
        SendUDPBytesTo(GameRoom.Of(_player.World), new PlayerPositionMessage(_player.Id, _zValue, _player.Transform.Position).WriteFrame(_stepPacket));
    }

    public void PlayerDisconnect(int _playerId)
    {
        using var packet = new PlayerDisconnectedMessage(_playerId).ToPacket();
        SendTCPDataToAll(packet);
    }

    /// <summary>playerDisconnected for each of the slots, framed back to back and sent as one write to everyone.</summary>
    internal void PlayerDisconnect(IReadOnlyList<int> _playerIds) => SendTCPBytesToAll(DisconnectFrames(_playerIds));

    /// <summary>With rooms apart each room hears of its own leavers, in one write per player; a player who
    /// never sat in a room was seen by nobody.</summary>
    internal void PlayerDisconnect(IReadOnlyList<(int Slot, GameRoom? Room)> _leavers, bool roomsApart)
    {
        if (!roomsApart)
        {
            PlayerDisconnect(_leavers.Select(l => l.Slot).ToList());
            return;
        }
        foreach (var group in _leavers.Where(l => l.Room is not null).GroupBy(l => l.Room!))
        {
            var frames = DisconnectFrames(group.Select(l => l.Slot).ToList());
            foreach (var seat in group.Key.Seats)
                if (_server.clients.TryGetValue(seat, out var client)) client.tcp.SendBytes(frames);
        }
    }

    private static byte[] DisconnectFrames(IReadOnlyList<int> ids)
    {
        var frames = new byte[ids.Count * 12];
        for (var i = 0; i < ids.Count; i++)
            new PlayerDisconnectedMessage(ids[i]).WriteFrame(frames.AsSpan(i * 12, 12));
        return frames;
    }

    /// <summary>The room's tanks and bullets as one datagram to each of its players with an address.</summary>
    internal void RoomSnapshot(GameRoom room, List<dsBullet> bullets, bool everyone)
    {
        var seats = room.Seats;
        _tanks.Clear();
        _bullets.Clear();
        foreach (var seat in seats)
        {
            if (_server.clients.TryGetValue(seat, out var client) && client.LiveTank is { } tank)
                _tanks.Add(new(tank.Id, tank.Angle, tank.Transform.Position, RoomSnapshotMessage.InputBits(tank.inputs)));
        }
        foreach (var bullet in bullets)
            if (!bullet.IsRemoved) _bullets.Add(new(bullet.Id, bullet.Transform.Position));
        room.Tick++;
        var frame = RoomSnapshotMessage.WriteFrame(_stepPacket, room.Tick, CollectionsMarshal.AsSpan(_tanks), CollectionsMarshal.AsSpan(_bullets));
        if (everyone)
        {
            SendUDPBytesToAll(frame);
            return;
        }
        byte[]? bytes = null;
        foreach (var seat in seats)
        {
            if (_server.clients.TryGetValue(seat, out var client) && client.udp.endPoint is { } endPoint)
                _server.SendUDPBytes(bytes ??= frame.ToArray(), endPoint);
        }
    }

    private void SendTCPDataToRoom(dsPacket packet, GameRoom? room)
    {
        if (room is null || !_server.RoomsApart)
        {
            SendTCPDataToAll(packet);
            return;
        }
        packet.WriteLength();
        var bytes = packet.ToArray();
        foreach (var seat in room.Seats)
            if (_server.clients.TryGetValue(seat, out var client)) client.tcp.SendBytes(bytes);
    }

    private void SendUDPBytesTo(GameRoom? room, ReadOnlySpan<byte> frame)
    {
        if (room is null || !_server.RoomsApart)
        {
            SendUDPBytesToAll(frame);
            return;
        }
        byte[]? bytes = null;
        foreach (var seat in room.Seats)
        {
            if (_server.clients.TryGetValue(seat, out var client) && client.udp.endPoint is { } endPoint)
                _server.SendUDPBytes(bytes ??= frame.ToArray(), endPoint);
        }
    }

    private void SendTCPBytesToAll(byte[] bytes)
    {
        for (var i = 1; i <= _server.MaxPlayers; i++)
            if (_server.clients.TryGetValue(i, out var client)) client.tcp.SendBytes(bytes);
    }

    /// <summary>Announces a shot and gives the bullet its id (<see cref="BulletId"/>).</summary>
    public void BulletShoot(dsBullet _bullet, int _playerId, int _col)
    {
        _bullet.Id = BulletId(_playerId, _col);
        using var packet = new BulletShootMessage(_bullet.Id, _bullet.Transform.Position, WireAngle(_bullet.Transform.Rotation)).ToPacket();
        SendTCPDataToRoom(packet, GameRoom.Of(_bullet.World));
    }

    public void BulletPosition(dsBullet _bullet)
    {
        if (!_server.ClassicUdp) return;
        SendUDPBytesTo(GameRoom.Of(_bullet.World), new BulletPositionMessage(_bullet.Id, _bullet.Transform.Position).WriteFrame(_stepPacket));
    }

    private void SendUDPBytesToAll(ReadOnlySpan<byte> frame)
    {
        byte[]? bytes = null;
        for (var i = 1; i <= _server.MaxPlayers; i++)
        {
            if (!_server.clients.TryGetValue(i, out var client) || client.udp.endPoint is not { } endPoint) continue;
            _server.SendUDPBytes(bytes ??= frame.ToArray(), endPoint);
        }
    }

    public void BulletReachedEnemy(dsBullet _bullet, int _destroyedPlayerId)
    {
        using var packet = new BulletReachedEnemyMessage(_bullet.Id, _destroyedPlayerId, _bullet.Transform.Position, _bullet.times == 1).ToPacket();
        SendTCPDataToRoom(packet, GameRoom.Of(_bullet.World));
    }

    public void BulletReachedTeammate(dsBullet _bullet)
    {
        using var packet = new BulletReachedTeammateMessage(_bullet.Id, _bullet.Transform.Position).ToPacket();
        SendTCPDataToRoom(packet, GameRoom.Of(_bullet.World));
    }

    /// <summary>A bullet's id: shooter id × 10000 + the shooter's shot count.</summary>
    public static int BulletId(int playerId, int shotCount) => playerId * 10000 + shotCount;

    /// <summary>An angle in degrees as it goes on the wire: in [0, 360).</summary>
    public static float WireAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        var r = degrees % 360f;
        if (r < 0f) r += 360f;
        // A tiny negative angle rounds up to 360 itself.
        return r >= 360f ? 0f : r;
    }

    /// <summary>A rotation about the axis out of the playing plane, as a quaternion.</summary>
    public static Quaternion AngleToRotation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
