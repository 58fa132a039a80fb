using System.Net;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>The matchmaker: TCP slots that welcome searching players and a four-place lobby that starts matches.</summary>
public static class dsMatchmaker
{
    public const int FirstRoom = 5000;
    public const int LastRoom = 5500;

    public static int MaxPlayers { get; private set; }
    public static int MaxRooms { get; private set; }
    public static int RoomCount { get; private set; }
    /// <summary>TCP port (the one actually bound when started on port 0).</summary>
    public static int Port { get; private set; }
    public static Dictionary<int, dsMatchmakerClient> clients = new();
    public static Dictionary<int, bool> rooms = new();
    public static Dictionary<int, PacketHandler> packetHandlers = new();
    public static string[] PlayerName = ["", "", "", ""];
    public static int[] idPlayer = new int[4];

    private static TcpListener? tcpListener;
    private static CancellationTokenSource? _stop;

    public static bool IsRunning => tcpListener is not null;

    /// <summary>Starts the matchmaker with an empty lobby and no room in use. The third argument is not used.</summary>
    public static void Start(int _maxPlayers, int _port, int _maxRooms)
    {
        if (IsRunning) throw new InvalidOperationException("The matchmaker is already running.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(_maxPlayers);
        MaxPlayers = _maxPlayers;
        MaxRooms = _maxRooms;
        Port = _port;
        RoomCount = 0;
        ResetLobby();
        ServerLog.Log("Starting server...");
        InitializeServerData();

        var listener = new TcpListener(IPAddress.Any, _port);
        listener.Start();
        tcpListener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _stop = new CancellationTokenSource();
        _ = SlotAcceptor.Run(listener, i => clients.TryGetValue(i, out var c) ? c.tcp : null, () => MaxPlayers, _stop.Token);

        ServerLog.Log($"Matchmaker started on port {Port}");
    }

    /// <summary>Stops the TCP listener and closes the slots' connections.</summary>
    public static void Stop()
    {
        _stop?.Cancel();
        tcpListener?.Stop();
        tcpListener = null;
        foreach (var client in clients.Values) client.CloseQuietly();
        _stop?.Dispose();
        _stop = null;
    }

    /// <summary>Empties the four lobby places and frees every room.</summary>
    public static void ResetLobby()
    {
        PlayerName = ["", "", "", ""];
        idPlayer = new int[4];
        rooms = new Dictionary<int, bool>();
    }

    private static void InitializeServerData()
    {
        var slots = new Dictionary<int, dsMatchmakerClient>();
        for (var i = 1; i <= MaxPlayers; i++) slots.Add(i, new dsMatchmakerClient(i));
        clients = slots;
        packetHandlers = new Dictionary<int, PacketHandler>
        {
            { (int)ClientPackets.joinedSearch, dsServerHandler.JoinedSearch },
        };
        ServerLog.Log("Initialized packets");
    }

    /// <summary>Seats a searching player in the first free lobby place; a full lobby starts a match instead. Main thread.</summary>
    public static void LobbyConnected(string _playerName, int _colPlayer)
    {
        ServerLog.Log($"{_playerName} connected to matchmaked, his id: {_colPlayer}");
        for (var place = 0; place < PlayerName.Length; place++)
        {
            if (PlayerName[place] != "") continue;
            PlayerName[place] = _playerName;
            idPlayer[place] = _colPlayer;
            return;
        }
        if (PlayerName[3] != "") MatchStart();
    }

    /// <summary>Picks the first room number from 5000 to 5500 not in use; null when all are.</summary>
    public static int? MatchStart()
    {
        ServerLog.Log("Starting match!");
        for (var room = FirstRoom; room <= LastRoom; room++)
        {
            if (!rooms.TryGetValue(room, out var inUse) || !inUse) return room;
        }
        ServerLog.Log("Match cancelled, full!");
        return null;
    }

    /// <summary>Frees a room number.</summary>
    public static void MatchStop(int _roomCount)
    {
        rooms.Remove(_roomCount);
    }

    internal static void Dispatch(int fromClient, int generation, byte[] body)
    {
        if (!clients.TryGetValue(fromClient, out var client) || client.tcp.Generation != generation || !client.tcp.IsConnected)
            return;
        PacketDispatch.Run(packetHandlers, fromClient, body, true, (client, generation), static s => s.client.DisconnectIf(s.generation));
    }
}
