using System.Net;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>One connection slot of the game server, with its TCP and UDP parts and its tank.</summary>
public sealed class dsClient
{
    public const int DataBufferSize = TcpSlot.DataBufferSize;

    public int room { get; set; } = -1;
    public int Id { get; }
    /// <summary>The slot's tank once the player has entered the game.</summary>
    public dsPlayer? PlayerRef { get; set; }
    /// <summary>The token of the match the player came for (joinMatch), until it enters the game. Main thread.</summary>
    internal long? MatchToken;

    /// <summary>The room the player sits in once it has entered the game. Main thread.</summary>
    public GameRoom? Room { get; private set; }
    public TCP tcp { get; }
    public UDP udp { get; }

    private readonly dsServer _server;
    // Connection generation whose player entered the game (0: none yet).
    private int _enteredGeneration;

    public dsClient(dsServer _server, int _cliendId)
    {
        this._server = _server;
        Id = _cliendId;
        tcp = new TCP(this, _cliendId);
        udp = new UDP(this, _cliendId);
    }

    /// <summary>True once the current connection's player has entered the game.</summary>
    public bool HasEnteredGame => _enteredGeneration != 0 && _enteredGeneration == tcp.Generation && tcp.IsConnected;

    /// <summary>The tank, while it is alive.</summary>
    public dsPlayer? LiveTank => PlayerRef is { IsDestroyed: false } p && p.GameObject.Exists ? p : null;

    /// <summary>Puts the slot's player into the game and exchanges spawnPlayer with everyone in it. Main thread.</summary>
    public void SendIntoGame(string _playerName, int _tankSkin, int _tankSticker, int _tankEffect) =>
        SendIntoGame(_playerName, _tankSkin, _tankSticker, _tankEffect, waited: false);

    private void SendIntoGame(string _playerName, int _tankSkin, int _tankSticker, int _tankEffect, bool waited)
    {
        var maker = _server.NetworkManager ?? throw new InvalidOperationException("This game server has no program object to make tanks.");
        if (!waited && MatchToken is { } early && early != 0 && maker.BattleOf(early) is null)
        {
            var generation = tcp.Generation;
            if (maker.AwaitMatch(early, () =>
                {
                    if (tcp.Generation == generation && tcp.IsConnected && !HasEnteredGame)
                        SendIntoGame(_playerName, _tankSkin, _tankSticker, _tankEffect, waited: true);
                }))
            {
                _server.Log.Log($"{tcp.RemoteAddress} came for a match this server has not been given yet; waiting for it");
                return;
            }
        }
        if (MatchToken is { } token && maker.BattleOf(token) is { Battle: { } battle } held)
        {
            MatchToken = null;
            if (battle.Admit(token, Id, tcp.Generation, _playerName, _tankSkin, _tankSticker, _tankEffect) is { } refusal)
            {
                _server.Log.Log($"{tcp.RemoteAddress} was refused a seat of match {battle.Match}: {refusal}");
                Disconnect();
                return;
            }
            maker.TokenUsed(token);
            _enteredGeneration = tcp.Generation;
            Room = held;
            room = held.Number;
            held.Add(Id);
            _server.OnPlayerEntered(Id);
            return;
        }
        _enteredGeneration = tcp.Generation;
        var seat = maker.Seat(Id, MatchToken);
        MatchToken = null;
        Room = seat;
        room = seat.Number;
        PlayerRef = maker.InstantiatePlayer(seat);
        PlayerRef.Initialize(Id, _playerName, _tankSkin, _tankSticker, _tankEffect);
        _server.OnPlayerEntered(Id);

        // Spawns are exchanged within the room.
        foreach (var other in SlotsInOrder())
        {
            if (other.Id == Id || other.Room != seat) continue;
            if (other.LiveTank is { } tank) _server.Send.SpawnPlayer(Id, tank);
        }
        foreach (var other in SlotsInOrder())
        {
            if (other.Room == seat && other.LiveTank is not null) _server.Send.SpawnPlayer(other.Id, PlayerRef);
        }
    }

    /// <summary>Frees the slot: its tank goes on the main thread, the connection closes, everyone is told.</summary>
    public void Disconnect() => DisconnectIf(null);

    internal void DisconnectIf(int? generation)
    {
        var remote = tcp.RemoteAddress;
        var connection = tcp.Detach(generation);
        if (connection is null) return;
        _server.Log.Log($"{remote} has disconnected");
        var gone = connection.Generation;
        var seat = Room;
        _server.Queue.ExecuteOnMainThread(() => RemoveTank(gone));
        connection.Close();
        udp.Disconnect();
        // A battle tells its own people, by seat.
        if (seat?.Battle is null) _server.AnnounceDisconnect(Id, seat);
    }

    /// <summary>Closes the connection without telling anyone (the server is stopping).</summary>
    internal void CloseQuietly()
    {
        tcp.Detach(null)?.Close();
        udp.Disconnect();
        PlayerRef = null;
        MatchToken = null;
        LeaveRoom();
        _enteredGeneration = 0;
    }

    private void RemoveTank(int generation)
    {
        if (tcp.Generation == generation) MatchToken = null;
        if (_enteredGeneration != generation) return;
        if (LiveTank is { } tank) tank.World.Destroy(tank.GameObject);
        PlayerRef = null;
        Room?.Battle?.Leave(Id, generation);
        LeaveRoom();
        _enteredGeneration = 0;
    }

    /// <summary>The slot's battle is over: it sits in no room now (its connection stays). Main thread.</summary>
    internal void LeaveBattle()
    {
        if (Room is not { Battle: not null } seat) return;
        seat.Remove(Id);
        Room = null;
        room = -1;
        _server.OnPlayerLeft(Id);
    }

    private void LeaveRoom()
    {
        if (Room is not { } seat) return;
        seat.Remove(Id);
        Room = null;
        room = -1;
        _server.OnPlayerLeft(Id);
        if (seat.Match is not null && seat.Battle is null && seat.Seats.Count == 0) _server.NetworkManager?.MatchRoomEmptied(seat);
    }

    private IEnumerable<dsClient> SlotsInOrder()
    {
        for (var i = 1; i <= _server.MaxPlayers; i++)
            if (_server.clients.TryGetValue(i, out var c)) yield return c;
    }

    public sealed class TCP : TcpSlot
    {
        private readonly dsClient _owner;

        internal TCP(dsClient owner, int _id) : base(_id, owner._server.Log) => _owner = owner;

        protected override void OnConnected()
        {
            _owner._server.Send.Welcome(id, "Welcome to the server");
            if (!_owner._server.ClassicUdp) _owner._server.Send.UdpSession(id, SessionSecret);
        }

        protected override void OnPacket(int generation, byte[] body) => _owner._server.Post(id, generation, body, viaTcp: true);

        protected override void OnConnectionLost(int generation) => _owner.DisconnectIf(generation);

        protected override DateTimeOffset Now() => _owner._server.Clock.GetUtcNow();
    }

    public sealed class UDP
    {
        private readonly dsClient _owner;
        private volatile IPEndPoint? _endPoint;

        internal UDP(dsClient owner, int _id)
        {
            _owner = owner;
            id = _id;
        }

        public int id { get; }

        /// <summary>The client's UDP address, or null until its first datagram.</summary>
        public IPEndPoint? endPoint => _endPoint;

        public void Connect(IPEndPoint _endPoint) => this._endPoint = _endPoint;

        public void SendData(dsPacket _packet) => _owner._server.SendUDPData(_packet, _endPoint);

        /// <summary>Takes the framed body that follows the slot id and queues it for the main thread.</summary>
        public void HandleData(dsPacket _packetData) => HandleData(_packetData, _owner.tcp.Generation);

        internal void HandleData(dsPacket _packetData, int generation)
        {
            var length = _packetData.ReadInt();
            var left = _packetData.UnreadLength();
            if (length <= 0 || length > left)
                throw new InvalidDataException($"datagram frame length {length} does not fit the {left} bytes that follow");
            var body = _packetData.ReadBytes(length);
            _owner._server.Post(id, generation, body, viaTcp: false);
        }

        public void Disconnect() => _endPoint = null;
    }
}
