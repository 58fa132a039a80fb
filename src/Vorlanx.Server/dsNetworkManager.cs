using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>The server program object: starts the matchmaker (and a game server when asked) and makes server
/// tanks. One per world; it holds the world's main-thread queue and the servers it started.</summary>
public sealed class dsNetworkManager : Behaviour
{
    public Template? playerTemplate;
    /// <summary>Bullets destroy tanks only in modes 1 and 2.</summary>
    public int Gamemode = 1;

    public bool StartMatchmaker = true;
    public int MatchmakerPort = 26910;
    public int MatchmakerSlots = 2000;
    /// <summary>Port of a game server to start beside the matchmaker; none when null.</summary>
    public int? GameServerPort;
    public int GameCapacity = 4;
    /// <summary>How long a new connection of either server may take to send its handshake; zero: no limit.</summary>
    public TimeSpan HandshakeTimeout = dsServer.DefaultHandshakeTimeout;
    /// <summary>How long a handshaken connection of either server may send nothing; zero: no limit.</summary>
    public TimeSpan IdleTimeout = SlotServer<dsClient>.DefaultIdleTimeout;
    /// <summary>Quiet time before the system probes a handshaken connection; zero: no probes.</summary>
    public TimeSpan KeepAlive = SlotServer<dsClient>.DefaultKeepAlive;
    /// <summary>The local address both servers listen on.</summary>
    public System.Net.IPAddress BindAddress = System.Net.IPAddress.Any;
    /// <summary>The game server's classic datagrams (no session secret, no room snapshots).</summary>
    public bool ClassicUdp;
    /// <summary>What one game-server connection may send.</summary>
    public PeerLimits GameLimits = PeerLimits.GameServer;
    /// <summary>Players per room of the game server; 0: one room for every player (each tank's state goes to
    /// every connection, the classic fan-out).</summary>
    public int RoomSize = 4;
    /// <summary>The Agones sidecar to report the game server's life to; none off Kubernetes. Disposed with this object.</summary>
    public AgonesSdk? Agones;
    /// <summary>Where console lines go; standard output when null. Set before the object is added.</summary>
    public TextWriter? ConsoleOut;

    private readonly List<GameRoom> _rooms = new();
    private readonly List<dsBullet> _bulletScratch = new();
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
                matchmaker.Start(MatchmakerSlots, MatchmakerPort, 0);
                Matchmaker = matchmaker;
            }
            if (GameServerPort is { } port)
            {
                var server = new dsServer(Log, Queue, this)
                {
                    Matchmaker = Matchmaker, HandshakeTimeout = HandshakeTimeout, IdleTimeout = IdleTimeout, KeepAlive = KeepAlive,
                    BindAddress = BindAddress, ClassicUdp = ClassicUdp, Limits = GameLimits,
                };
                server.Start(GameCapacity, port);
                GameServer = server;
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

    /// <summary>Seats a player in the first room with a free seat, making a room when none has one. Main thread.</summary>
    internal GameRoom Seat(int slot)
    {
        GameRoom? room = null;
        foreach (var r in _rooms)
        {
            if (RoomSize > 0 && r.Seats.Count >= RoomSize) continue;
            room = r;
            break;
        }
        room ??= NewRoom();
        room.Add(slot);
        return room;
    }

    private GameRoom NewRoom()
    {
        GameRoom room;
        if (_rooms.Count == 0)
        {
            room = new GameRoom(1, World, ownsWorld: false);
        }
        else
        {
            var world = new World(log: World.Log);
            world.Services.Set(this);
            ServerTemplates.Arena(world);
            room = new GameRoom(_rooms.Count + 1, world, ownsWorld: true);
        }
        _rooms.Add(room);
        return room;
    }

    /// <summary>Steps the worlds of the rooms that have their own, at this frame's length.</summary>
    protected override void Update()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        foreach (var room in _rooms)
            if (room.OwnsWorld) room.World.Frame(dt);
    }

    /// <summary>Once every room has stepped: each client's room snapshot, unless the datagrams are classic.</summary>
    protected override void LateUpdate()
    {
        if (GameServer is not { ClassicUdp: false } server) return;
        foreach (var room in _rooms)
        {
            if (room.Seats.Count == 0) continue;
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
