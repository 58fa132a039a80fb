using System.Diagnostics;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>The server program's world and frame loop: the main-thread queue, then one world frame, at the target rate.</summary>
public sealed class ServerHost
{
    public ServerHost(ServerOptions options, DebugLog? log = null)
    {
        World = new World(log: log);
        var bullet = ServerTemplates.Bullet();
        var tank = ServerTemplates.Tank(bullet);
        ServerTemplates.Arena(World);
        var managerObject = World.CreateObject("NetworkManager");
        var manager = new dsNetworkManager
        {
            playerTemplate = tank,
            Gamemode = options.GameMode,
            MatchmakerPort = options.Port,
            MatchmakerSlots = options.MaxPlayers,
            GameServerPort = options.GameServerPort,
            GameCapacity = options.GameCapacity,
            HandshakeTimeout = options.HandshakeTimeout,
            IdleTimeout = options.IdleTimeout,
            KeepAlive = options.KeepAlive,
            BindAddress = options.BindAddress,
            ClassicUdp = options.ClassicUdp,
            RoomSize = options.RoomSize,
            GameServers = options.GameServers,
            FleetPort = options.FleetPort,
            FleetKey = options.FleetKey,
            FleetMatchmaker = options.Matchmaker,
            FleetParent = options.FleetParent,
            FillSeconds = options.FillSeconds,
            GameLimits = PeerLimits.GameServer with { MessagesPerSecond = options.PeerMessages, BytesPerSecond = options.PeerBytes },
        };
        manager.StartMatchmaker = !options.NoMatchmaker;
        managerObject.AddComponent(manager);
        // Before the first frame, which starts the servers.
        if (options.GameServerPort is not null) manager.Agones = AgonesSdk.FromEnvironment(manager.Log);
        Manager = manager;
    }

    public World World { get; }
    public dsNetworkManager Manager { get; }

    /// <summary>One frame: queued socket work on this thread, then the world (physics steps included).</summary>
    public void RunFrame(float deltaSeconds)
    {
        Manager.Queue.UpdateMain();
        World.Frame(deltaSeconds);
    }

    /// <summary>Runs frames at the world's target frame rate until stopped, then stops the listeners.</summary>
    public void Run(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        RunFrame(0f);
        while (!stop.IsCancellationRequested && !World.QuitRequested)
        {
            var period = TimeSpan.FromSeconds(1.0 / Math.Max(1, World.Screen.TargetFrameRate));
            var wait = last + period - clock.Elapsed;
            if (wait > TimeSpan.Zero && stop.WaitHandle.WaitOne(wait)) break;
            var now = clock.Elapsed;
            RunFrame((float)(now - last).TotalSeconds);
            last = now;
        }
        Manager.OnApplicationQuit();
    }
}
