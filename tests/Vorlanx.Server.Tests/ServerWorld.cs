using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>A headless server world with the program object and a game server on an ephemeral port,
/// driven one physics step per frame by the headless runner, the main-thread queue run before each frame.</summary>
internal sealed class ServerWorld : IDisposable
{
    public ServerWorld(ServerLog log, int gameMode = 1, int capacity = 4, bool classicUdp = true, int roomSize = 0, AgonesSdk? agones = null, Action<dsNetworkManager>? configure = null)
    {
        World = new World(log: log.Debug);
        Bullet = ServerTemplates.Bullet();
        Tank = ServerTemplates.Tank(Bullet);
        Manager = new dsNetworkManager
        {
            StartMatchmaker = false,
            GameServerPort = 0,
            GameCapacity = capacity,
            // Observers never send welcomeReceived; no limit, so slow machines do not close them.
            HandshakeTimeout = TimeSpan.Zero,
            IdleTimeout = TimeSpan.Zero,
            ClassicUdp = classicUdp,
            RoomSize = roomSize,
            Agones = agones,
            Gamemode = gameMode,
            playerTemplate = Tank,
            ConsoleOut = log.Console,
        };
        configure?.Invoke(Manager);
        World.CreateObject("NetworkManager").AddComponent(Manager);
        Runner = new HeadlessRunner(World) { BeforeFrame = Manager.Queue.UpdateMain };
        Runner.Frame();
        GameServer = Manager.GameServer ?? throw new InvalidOperationException("The game server did not start.");
        Assert.True(GameServer.IsRunning);
    }

    public World World { get; }
    public HeadlessRunner Runner { get; }
    public dsNetworkManager Manager { get; }
    public dsServer GameServer { get; }
    public Template Bullet { get; }
    public Template Tank { get; }

    /// <summary>Frames of exactly one physics step each, with the main-thread queue run first.</summary>
    public void Step(int steps = 1) => Runner.Frames(steps);

    public dsPlayer AddTank(int id, Vector2 at, float rotation = 0f)
    {
        var tank = World.Instantiate(Tank, new Vector3(at, 0f), rotation).GetComponent<dsPlayer>()!;
        tank.Initialize(id, $"Tank{id}", 0, 0, 0);
        return tank;
    }

    public dsBullet AddBullet(int id, Vector2 at, float rotation)
    {
        var bullet = World.Instantiate(Bullet, new Vector3(at, 0f), rotation).GetComponent<dsBullet>()!;
        bullet.Id = id;
        return bullet;
    }

    public GameObject Wall(Vector2 at, Vector2 size)
    {
        var wall = World.CreateObject("Wall");
        wall.Layer = Layers.Richo;
        wall.Transform.Position = new Vector3(at, 0f);
        wall.AddComponent(new BoxCollider2D { Size = size });
        return wall;
    }

    /// <summary>Connects a client that only watches (it never enters the game).</summary>
    public WireClient Observer() => WireClient.ConnectWelcomed(GameServer.Port);

    /// <summary>Connects a client and enters it into the game with welcomeReceived.</summary>
    public WireClient Join(string name, int skin = 4001, int sticker = 2003, int effect = 5002)
    {
        var client = WireClient.ConnectWelcomed(GameServer.Port);
        client.Send(new WelcomeReceivedMessage(client.SlotId, name, skin, sticker, effect));
        PumpUntil(() => GameServer.clients[client.SlotId].LiveTank is not null, $"{name} to enter the game");
        return client;
    }

    /// <summary>Connects to a server that hands out session secrets and enters the game; the secret is kept.</summary>
    public WireClient JoinSession(string name)
    {
        var client = WireClient.ConnectSession(GameServer.Port);
        client.Send(new WelcomeReceivedMessage(client.SlotId, name, 0, 0, 0));
        PumpUntil(() => GameServer.clients[client.SlotId].LiveTank is not null, $"{name} to enter the game");
        return client;
    }

    public static void SendInputs(WireClient client, params bool[] inputs) => client.Send(new PlayerMovementMessage(inputs));

    /// <summary>Runs the queue (not the world) until the condition holds.</summary>
    public void PumpUntil(Func<bool> until, string what) => ServerTestBase.PumpQueue(Manager.Queue, until, what);

    public void Dispose()
    {
        World.DestroyImmediate(Manager.GameObject);
        Assert.Null(dsNetworkManager.InstanceOf(World));
        Assert.False(GameServer.IsRunning);
    }
}
