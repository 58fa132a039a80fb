using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>The server program object: starts the matchmaker (and a game server when asked) and makes server
/// tanks. One per world; it holds the world's main-thread queue and the servers it started.</summary>
public sealed class dsNetworkManager : Behaviour
{
    public Template? playerTemplate { get; set; }
    /// <summary>Bullets destroy tanks only in modes 1 and 2.</summary>
    public int Gamemode { get; set; } = 1;

    public bool StartMatchmaker { get; set; } = true;
    public int MatchmakerPort { get; set; } = 26910;
    public int MatchmakerSlots { get; set; } = 2000;
    /// <summary>Port of a game server to start beside the matchmaker; none when null.</summary>
    public int? GameServerPort { get; set; }
    public int GameCapacity { get; set; } = 4;
    /// <summary>How long a new connection of either server may take to send its handshake; zero: no limit.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = dsServer.DefaultHandshakeTimeout;
    /// <summary>How long a handshaken connection of either server may send nothing; zero: no limit.</summary>
    public TimeSpan IdleTimeout { get; set; } = SlotServer<dsClient>.DefaultIdleTimeout;
    /// <summary>Quiet time before the system probes a handshaken connection; zero: no probes.</summary>
    public TimeSpan KeepAlive { get; set; } = SlotServer<dsClient>.DefaultKeepAlive;
    /// <summary>The local address both servers listen on.</summary>
    public System.Net.IPAddress BindAddress { get; set; } = System.Net.IPAddress.Any;
    /// <summary>The game server's classic datagrams (no session secret, no room snapshots).</summary>
    public bool ClassicUdp { get; set; }
    /// <summary>What one game-server connection may send.</summary>
    public PeerLimits GameLimits { get; set; } = PeerLimits.GameServer;
    /// <summary>Players per room of the game server; 0: one room for every player (each tank's state goes to
    /// every connection, the classic fan-out).</summary>
    public int RoomSize { get; set; } = 4;
    /// <summary>Game-server processes to start beside the matchmaker, each registering with its fleet.</summary>
    public int GameServers { get; set; }
    /// <summary>The port game servers of other machines register at; none: only this program's own.</summary>
    public int? FleetPort { get; set; }
    /// <summary>The key game servers register with.</summary>
    public string? FleetKey { get; set; }
    /// <summary>The fleet port of the matchmaker this game server registers with; none: no fleet.</summary>
    public (string Host, int Port)? FleetMatchmaker { get; set; }
    /// <summary>The process whose end ends this game server (the program that started it).</summary>
    public int? FleetParent { get; set; }
    /// <summary>The Agones sidecar to report the game server's life to; none off Kubernetes. Disposed with this object.</summary>
    public AgonesSdk? Agones { get; set; }
    /// <summary>The clock both servers measure their limits and waits on; the system's when null. Set before the object is added.</summary>
    public TimeProvider? Clock { get; set; }
    /// <summary>Where console lines go; standard output when null. Set before the object is added.</summary>
    public TextWriter? ConsoleOut { get; set; }

    private readonly List<GameRoom> _rooms = new();
    // Match tokens the matchmaker handed out → the room each admits to.
    private readonly Dictionary<long, GameRoom> _tokens = new();
    // When each held room was given its match (the program's unscaled time, in seconds).
    private readonly Dictionary<GameRoom, double> _heldSince = new();

    /// <summary>How long a match's unused tokens hold their seats; then they lapse, and a room nobody came
    /// to is free again.</summary>
    public double HoldSeconds { get; set; } = 60;

    /// <summary>How long a fleet's game server waits for the match of a token it has not heard of: the matchmaker
    /// tells the player and this server at once, and the player may come first. Then it seats them as without a
    /// token. 0: no wait.</summary>
    public double MatchWaitSeconds { get; set; } = 5;

    // Players who came with a token before its match: the enter to run once the match is held, or when the wait ends.
    private readonly Dictionary<long, (double Since, Action Enter)> _awaited = new();

    /// <summary>How long a person who left a battle may take its seat back with the same token, in the room's
    /// game seconds.</summary>
    public double ReconnectSeconds { get; set; } = BattleRoom.DefaultReconnectSeconds;

    /// <summary>Seeds the choice of each battle's map and the battle's own generator.</summary>
    public int BattleSeed { get; set; } = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
    private Random? _battleRng;
    private int _lastRoomNumber;

    /// <summary>A match's battle is over and its room freed (the matchmaker's room number). Main thread.</summary>
    public event Action<int>? BattleEnded;

    /// <summary>How long the first person searching a region waits before its match is filled with bots.</summary>
    public double FillSeconds { get; set; } = OnlineSearch.DefaultFillSeconds;

    /// <summary>Game-server slots neither connected nor held for a match's person. Main thread.</summary>
    public int FreeSeats => GameServer is { } server ? server.MaxPlayers - server.clients.Values.Count(c => c.tcp.IsConnected) - HeldSeats : 0;

    /// <summary>Seats held for players who have not come yet. Main thread.</summary>
    public int HeldSeats => _tokens.Count;
    private readonly List<dsBullet> _bulletScratch = new();
    private readonly List<System.Diagnostics.Process> _children = new();
    private ServerLog? _log;
    private ThreadManager? _queue;
    private bool _gone;

    /// <summary>The live program object of the world, or null.</summary>
    public static dsNetworkManager? InstanceOf(World world) =>
        world.Services.Get<dsNetworkManager>() is { _gone: false } manager ? manager : null;

    public ServerLog Log => _log ??= new ServerLog(World.Log, ConsoleOut);

    /// <summary>The world's main-thread queue: the frame loop runs it before every frame.</summary>
    public ThreadManager Queue => _queue ??= new ThreadManager(Log);

    /// <summary>The matchmaker this object started, while it runs.</summary>
    public dsMatchmaker? Matchmaker { get; private set; }

    /// <summary>The game server this object started, while it runs.</summary>
    public dsServer? GameServer { get; private set; }

    protected override void Awake()
    {
        var existing = InstanceOf(World);
        if (existing is null)
        {
            World.Services.Set(this);
        }
        else if (existing != this)
        {
            _gone = true;
            Log.Log("Instance already exists, destroying object!");
            World.Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        if (InstanceOf(World) != this) return;
        World.Screen.TargetFrameRate = dsConstants.TICKS_PER_SEC;
        try
        {
            if (StartMatchmaker)
            {
                var matchmaker = new dsMatchmaker(Log, Queue)
                {
                    HandshakeTimeout = HandshakeTimeout, IdleTimeout = IdleTimeout, KeepAlive = KeepAlive, BindAddress = BindAddress,
                };
                if (Clock is not null) matchmaker.Clock = Clock;
                matchmaker.Online.FillTime = TimeSpan.FromSeconds(FillSeconds);
                matchmaker.Start(MatchmakerSlots, MatchmakerPort, 0);
                Matchmaker = matchmaker;
                if (GameServers > 0 || FleetPort is not null) StartFleet(matchmaker);
            }
            if (GameServerPort is { } port)
            {
                var server = new dsServer(Log, Queue, this)
                {
                    Matchmaker = Matchmaker, HandshakeTimeout = HandshakeTimeout, IdleTimeout = IdleTimeout, KeepAlive = KeepAlive,
                    BindAddress = BindAddress, ClassicUdp = ClassicUdp, Limits = GameLimits,
                };
                if (Clock is not null) server.Clock = Clock;
                server.Start(GameCapacity, port);
                GameServer = server;
                if (Matchmaker is { } own)
                {
                    // Online matches of this program's matchmaker may play here.
                    own.LocalGames = this;
                    BattleEnded += own.MatchStop;
                }
                if (FleetMatchmaker is { } at)
                {
                    Fleet = new FleetMember(this, server, at.Host, at.Port, FleetKey ?? "") { ParentProcess = FleetParent };
                    Fleet.Start();
                }
                if (Agones is { } agones)
                {
                    server.PlayerEntered += agones.PlayerConnected;
                    server.PlayerLeft += agones.PlayerDisconnected;
                    agones.Ready(GameCapacity);
                }
            }
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.LogError($"Could not open the listening port: {e.Message}");
        }
    }

    /// <summary>Stops the listeners this object started (the process is quitting).</summary>
    public void OnApplicationQuit()
    {
        FleetHub?.Dispose();
        FleetHub = null;
        StopChildren();
        Fleet?.Dispose();
        Fleet = null;
        Matchmaker?.Dispose();
        GameServer?.Dispose();
        if (Agones is { } agones)
        {
            agones.Shutdown(TimeSpan.FromSeconds(2));
            agones.Dispose();
            Agones = null;
        }
        Matchmaker = null;
        GameServer = null;
    }

    protected override void OnDestroy()
    {
        if (InstanceOf(World) != this) return;
        OnApplicationQuit();
        _gone = true;
    }

    /// <summary>The game server's rooms, in number order; each is kept once made.</summary>
    public IReadOnlyList<GameRoom> Rooms => _rooms;

    /// <summary>Seats a player: with a match token, in that match's room; otherwise in the first room with a
    /// free seat that no match holds, making a room when none has one. Main thread.</summary>
    internal GameRoom Seat(int slot, long? token = null)
    {
        if (token is { } t && _tokens.Remove(t, out var held))
        {
            held.Add(slot);
            return held;
        }
        GameRoom? room = null;
        foreach (var r in _rooms)
        {
            if (r.Match is not null || (RoomSize > 0 && r.Seats.Count >= RoomSize)) continue;
            room = r;
            break;
        }
        room ??= NewRoom();
        room.Add(slot);
        return room;
    }

    /// <summary>Holds a room for a match of the matchmaker: a battle of its own, whose seats the tokens admit
    /// to in seat order (token 0: a bot's seat). Main thread.</summary>
    public GameRoom Reserve(int match, IReadOnlyList<long> tokens)
    {
        var server = GameServer ?? throw new InvalidOperationException("No game server runs here.");
        var rng = _battleRng ??= new Random(BattleSeed);
        var map = rng.Next(0, SceneCatalog.MapCount);
        var battle = new BattleRoom(server, match, tokens, map, rng.Next(1, int.MaxValue), World.Log) { ReconnectSeconds = ReconnectSeconds };
        var room = new GameRoom(++_lastRoomNumber, battle.World, ownsWorld: true) { Match = match, Battle = battle };
        _rooms.Add(room);
        foreach (var token in tokens)
            if (token != 0) _tokens[token] = room;
        _heldSince[room] = World.Clock.UnscaledTime;
        Log.Log($"Room {room.Number} is held for match {match} (map {map})");
        foreach (var token in tokens)
            if (token != 0 && _awaited.Remove(token, out var waiting)) waiting.Enter();
        return room;
    }

    /// <summary>The battle room a match token belongs to, while the room plays.</summary>
    internal GameRoom? BattleOf(long token)
    {
        if (_tokens.TryGetValue(token, out var held)) return held;
        foreach (var room in _rooms)
            if (room.Battle?.Holds(token) == true) return room;
        return null;
    }

    /// <summary>
    /// Holds a fleet player's entry whose token names no match here yet, until the match comes or the wait ends;
    /// false (enter now) outside a fleet, without a wait, or when the token is awaited already. Main thread.
    /// </summary>
    internal bool AwaitMatch(long token, Action enter)
    {
        if (Fleet is null || MatchWaitSeconds <= 0 || _awaited.ContainsKey(token)) return false;
        _awaited[token] = (World.Clock.UnscaledTime, enter);
        return true;
    }

    private void EndWaits()
    {
        var now = World.Clock.UnscaledTime;
        foreach (var (token, (_, enter)) in _awaited.Where(a => now - a.Value.Since >= MatchWaitSeconds).ToList())
        {
            _awaited.Remove(token);
            enter();
        }
    }

    /// <summary>A token's holder has come: the token no longer holds a seat for someone still to come.</summary>
    internal void TokenUsed(long token) => _tokens.Remove(token);

    /// <summary>Every player of a match's room has left: the matchmaker is told and the room is free again.</summary>
    internal void MatchRoomEmptied(GameRoom room)
    {
        if (room.Match is not { } match || _tokens.ContainsValue(room)) return;
        if (room.Battle is not null)
        {
            EndBattle(room);
            return;
        }
        room.Match = null;
        _heldSince.Remove(room);
        Log.Log($"Room {room.Number} is free again (match {match} is over)");
        Fleet?.RoomEnded(match);
    }

    // The battle is over (or nobody is left for it): its people leave the room, which goes.
    private void EndBattle(GameRoom room)
    {
        if (room.Battle is not { } battle || !_rooms.Remove(room)) return;
        battle.Abandon();
        foreach (var token in _tokens.Where(t => t.Value == room).Select(t => t.Key).ToList()) _tokens.Remove(token);
        _heldSince.Remove(room);
        if (GameServer is { } server)
            foreach (var slot in room.Seats.ToList())
                if (server.clients.TryGetValue(slot, out var client)) client.LeaveBattle();
        var match = room.Match ?? battle.Match;
        room.Match = null;
        Log.Log($"Room {room.Number} is free again (match {match} is over)");
        Fleet?.RoomEnded(match);
        BattleEnded?.Invoke(match);
    }

    /// <summary>The matchmaker's fleet, when it has one.</summary>
    public FleetHub? FleetHub { get; private set; }

    private void StartFleet(dsMatchmaker matchmaker)
    {
        var key = FleetKey ?? throw new InvalidOperationException("A fleet needs a key.");
        var hub = new FleetHub(matchmaker, key);
        // Without a fleet port only this program's own game servers register, over loopback.
        var address = FleetPort is null ? System.Net.IPAddress.Loopback : BindAddress;
        hub.Start(address, FleetPort ?? 0);
        FleetHub = hub;
        var host = address.Equals(System.Net.IPAddress.Any) ? "127.0.0.1" : address.Equals(System.Net.IPAddress.IPv6Any) ? "::1" : address.ToString();
        for (var i = 0; i < GameServers; i++) StartChild(host, hub.Port, key);
    }

    // The same program, as a game server alone that registers with this matchmaker's fleet.
    private void StartChild(string host, int port, string key)
    {
        var program = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(dsNetworkManager).Assembly.Location);
        string[] args =
        [
            "--matchmaker", host.Contains(':', StringComparison.Ordinal) ? $"[{host}]:{port}" : $"{host}:{port}",
            "--game-server", "0", "--game-capacity", Text(GameCapacity), "--room-size", Text(RoomSize), "--game-mode", Text(Gamemode),
            "--bind", BindAddress.ToString(), "--handshake-timeout", Text(HandshakeTimeout.TotalSeconds), "--idle-timeout", Text(IdleTimeout.TotalSeconds),
            "--keepalive", Text(KeepAlive.TotalSeconds), "--peer-messages", Text(GameLimits.MessagesPerSecond), "--peer-bytes", Text(GameLimits.BytesPerSecond),
        ];
        foreach (var a in args) start.ArgumentList.Add(a);
        if (ClassicUdp) start.ArgumentList.Add("--classic-udp");
        start.Environment[FleetMember.KeyVariable] = key;
        start.Environment[FleetMember.ParentVariable] = Text(Environment.ProcessId);
        try
        {
            if (System.Diagnostics.Process.Start(start) is { } child) _children.Add(child);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.LogError($"Could not start a game server: {e.Message}");
        }

        static string Text(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void StopChildren()
    {
        foreach (var child in _children)
        {
            try
            {
                if (!child.HasExited) child.Kill();
                child.WaitForExit(2000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
            child.Dispose();
        }
        _children.Clear();
    }

    // Unused tokens older than the hold lapse; a room left with nobody is free again.
    private void LapseHolds()
    {
        var now = World.Clock.UnscaledTime;
        List<GameRoom>? lapsed = null;
        foreach (var (room, since) in _heldSince)
            if (now - since >= HoldSeconds) (lapsed ??= new()).Add(room);
        if (lapsed is null) return;
        foreach (var room in lapsed)
        {
            _heldSince.Remove(room);
            foreach (var token in _tokens.Where(t => t.Value == room).Select(t => t.Key).ToList()) _tokens.Remove(token);
            if (room.Battle is { } battle ? battle.Seats.All(s => !s.Came) : room.Seats.Count == 0) MatchRoomEmptied(room);
        }
    }

    /// <summary>This game server's link to the matchmaker of its fleet, when it has one.</summary>
    public FleetMember? Fleet { get; private set; }

    private GameRoom NewRoom()
    {
        GameRoom room;
        if (!_rooms.Any(r => !r.OwnsWorld))
        {
            room = new GameRoom(++_lastRoomNumber, World, ownsWorld: false);
        }
        else
        {
            var world = new World(log: World.Log);
            world.Services.Set(this);
            ServerTemplates.Arena(world);
            room = new GameRoom(++_lastRoomNumber, world, ownsWorld: true);
        }
        _rooms.Add(room);
        return room;
    }

    /// <summary>Steps the worlds of the rooms that have their own, at this frame's length.</summary>
    protected override void Update()
    {
        if (_heldSince.Count > 0) LapseHolds();
        if (_awaited.Count > 0) EndWaits();
        var dt = World.Clock.UnscaledDeltaTime;
        List<GameRoom>? over = null;
        for (var i = 0; i < _rooms.Count; i++)
        {
            var room = _rooms[i];
            if (!room.OwnsWorld) continue;
            // Nobody hears a server's sounds.
            room.World.Audio.ClearPending();
            room.World.Frame(dt);
            if (room.Battle is not { } battle) continue;
            battle.AfterFrame();
            if (battle.Over) (over ??= new()).Add(room);
        }
        if (over is not null)
            foreach (var room in over) EndBattle(room);
    }

    /// <summary>Once every room has stepped: each client's room snapshot, unless the datagrams are classic.</summary>
    protected override void LateUpdate()
    {
        if (GameServer is not { ClassicUdp: false } server) return;
        foreach (var room in _rooms)
        {
            if (room.Seats.Count == 0 || room.Battle is not null) continue;
            _bulletScratch.Clear();
            room.World.FindObjectsOfType(_bulletScratch);
            server.Send.RoomSnapshot(room, _bulletScratch, everyone: RoomSize <= 0);
        }
    }

    /// <summary>Makes a server tank at the origin with no rotation, in the room's world (the program's own by default).</summary>
    public dsPlayer InstantiatePlayer(GameRoom? room = null)
    {
        var template = playerTemplate ?? throw new InvalidOperationException("No player template is set.");
        var tank = (room?.World ?? World).Instantiate(template, Vector3.Zero, 0f);
        return tank.GetComponent<dsPlayer>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no dsPlayer.");
    }
}
