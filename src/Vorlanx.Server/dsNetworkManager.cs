using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>The server program object: starts the matchmaker (and a game server when asked) and makes server tanks.</summary>
public sealed class dsNetworkManager : Behaviour
{
    public static dsNetworkManager? instance;

    public Template? playerTemplate;
    /// <summary>Bullets destroy tanks only in modes 1 and 2.</summary>
    public int Gamemode = 1;

    public bool StartMatchmaker = true;
    public int MatchmakerPort = 26910;
    public int MatchmakerSlots = 2000;
    /// <summary>Port of a game server to start beside the matchmaker; none when null.</summary>
    public int? GameServerPort;
    public int GameCapacity = 4;

    private bool _startedMatchmaker;
    private bool _startedGameServer;

    public static dsNetworkManager RequireInstance() =>
        instance ?? throw new InvalidOperationException("There is no server program object.");

    protected override void Awake()
    {
        if (instance is null)
        {
            instance = this;
        }
        else if (instance != this)
        {
            ServerLog.Log("Instance already exists, destroying object!");
            World.Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        if (instance != this) return;
        World.Screen.TargetFrameRate = dsConstants.TICKS_PER_SEC;
        try
        {
            if (StartMatchmaker)
            {
                dsMatchmaker.Start(MatchmakerSlots, MatchmakerPort, 0);
                _startedMatchmaker = true;
            }
            if (GameServerPort is { } port)
            {
                dsServer.Start(GameCapacity, port);
                _startedGameServer = true;
            }
        }
        catch (System.Net.Sockets.SocketException e)
        {
            ServerLog.LogError($"Could not open the listening port: {e.Message}");
        }
    }

    /// <summary>Stops the listeners this object started (the process is quitting).</summary>
    public void OnApplicationQuit()
    {
        if (_startedMatchmaker) dsMatchmaker.Stop();
        if (_startedGameServer) dsServer.Stop();
        _startedMatchmaker = _startedGameServer = false;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        OnApplicationQuit();
        instance = null;
    }

    /// <summary>Makes a server tank at the origin with no rotation.</summary>
    public dsPlayer InstantiatePlayer()
    {
        var template = playerTemplate ?? throw new InvalidOperationException("No player template is set.");
        var tank = World.Instantiate(template, Vector3.Zero, 0f);
        return tank.GetComponent<dsPlayer>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no dsPlayer.");
    }
}
