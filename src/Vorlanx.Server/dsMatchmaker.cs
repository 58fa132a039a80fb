using System.Net;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>A matchmaker: TCP slots that welcome searching players and a four-place lobby that starts matches.</summary>
public sealed class dsMatchmaker : SlotServer<dsMatchmakerClient>
{
    public const int FirstRoom = 5000;
    public const int LastRoom = 5500;

    /// <param name="log">Where its lines go.</param>
    /// <param name="queue">The main-thread queue; its own when none is given.</param>
    public dsMatchmaker(ServerLog log, ThreadManager? queue = null) : base(log, queue)
    {
        Limits = PeerLimits.Matchmaker;
        Send = new dsMatchmakerSend(this);
        Online = new OnlineSearch(this);
    }

    /// <summary>The online search: regions' queues, parties and the matches formed from them.</summary>
    public OnlineSearch Online { get; }

    /// <summary>The program object of the game server in this process, if one runs: online matches go to it
    /// when no fleet member takes them. Set before starting.</summary>
    public dsNetworkManager? LocalGames { get; set; }

    private Timer? _searchTimer;

    public int MaxRooms { get; private set; }
    public int RoomCount { get; private set; }

    /// <summary>Room number → in use. Main thread.</summary>
    public Dictionary<int, bool> rooms { get; private set; } = new();

    /// <summary>The lobby's four places: the player's name, "" while free. Main thread.</summary>
    public string[] PlayerName { get; private set; } = ["", "", "", ""];

    /// <summary>The slot id of the player in each place.</summary>
    public int[] idPlayer { get; private set; } = new int[4];

    // The connection generation of the player in each place, so a late leave of an old connection on a
    // reused slot frees nothing.
    private int[] _placeGeneration = new int[4];

    /// <summary>The game servers that play this matchmaker's matches; none: a match only picks its room number.</summary>
    public FleetHub? Fleet { get; internal set; }

    /// <summary>The local address a slot's player reached this matchmaker at, or null.</summary>
    internal string? LocalAddressOf(int slot) =>
        clients.TryGetValue(slot, out var c) && c.tcp.Socket?.LocalEndPoint is IPEndPoint local ? TcpSlot.Normalize(local.Address).ToString() : null;

    /// <summary>This matchmaker's message writers.</summary>
    public dsMatchmakerSend Send { get; }

    /// <summary>Starts the matchmaker with an empty lobby and no room in use. The third argument is not used.</summary>
    public void Start(int _maxPlayers, int _port, int _maxRooms)
    {
        if (IsRunning) throw new InvalidOperationException($"{nameof(dsMatchmaker)} is already running.");
        MaxRooms = _maxRooms;
        RoomCount = 0;
        ResetLobby();
        StartSlots(_maxPlayers, _port, "Matchmaker started on port");
        var period = TimeSpan.FromMilliseconds(250);
        _searchTimer = new Timer(_ => Queue.ExecuteOnMainThread(Online.Tick), null, period, period);
    }

    protected override void OnStopping()
    {
        _searchTimer?.Dispose();
        _searchTimer = null;
    }

    protected override dsMatchmakerClient CreateSlot(int id) => new(this, id);

    protected override ClientPackets HandshakePacketId => ClientPackets.joinedSearch;

    // The classic search, and the online search and party requests.
    protected override bool IsHandshake(byte[] body) => ReadsWhole<JoinedSearchMessage>(body) || ReadsWhole<OnlineSearchMessage>(body)
        || ReadsWhole<MakePartyMessage>(body) || ReadsWhole<JoinPartyMessage>(body);

    protected override TcpSlot TcpOf(dsMatchmakerClient client) => client.tcp;

    protected override Dictionary<int, PacketHandler> CreateHandlers() => new()
    {
        { (int)ClientPackets.joinedSearch, (packet, from) => dsServerHandler.JoinedSearch(Log, this, packet, from) },
        { (int)ClientPackets.keepAlive, static (_, _) => { } },
        { (int)ClientPackets.onlineSearch, (packet, from) => Online.Search(from, OnlineSearchMessage.ReadFields(packet)) },
        { (int)ClientPackets.cancelSearch, (_, from) => Online.CancelSearch(from) },
        { (int)ClientPackets.makeParty, (_, from) => Online.MakeParty(from) },
        { (int)ClientPackets.joinParty, (packet, from) => Online.JoinParty(from, JoinPartyMessage.ReadFields(packet)) },
        { (int)ClientPackets.leaveParty, (_, from) => Online.LeaveParty(from) },
    };

    /// <summary>Hands a match to a game server: a fleet member with room, else this program's own. The seats in
    /// order, null for a bot's. Each person is told where to play with its token. Main thread.</summary>
    internal bool Play(int room, IReadOnlyList<(int Slot, int Generation)?> seats)
    {
        if (Fleet is { } fleet && fleet.Allocate(room, seats, quiet: LocalGames is not null)) return true;
        if (LocalGames is not { GameServer: { } server } local) return false;
        var people = seats.Count(s => s is not null);
        if (local.FreeSeats < people) return false;
        var tokens = seats.Select(s => s is null ? 0L : MatchTokens.New()).ToArray();
        local.Reserve(room, tokens);
        rooms[room] = true;
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i] is not var (slot, generation)) continue;
            Send.ToCurrent(slot, generation, new MatchFoundMessage(room, LocalAddressOf(slot) ?? "127.0.0.1", server.Port, tokens[i]));
        }
        Log.Log($"Match {room} plays on this program's game server");
        return true;
    }

    protected override void DisconnectIf(dsMatchmakerClient client, int generation) => client.DisconnectIf(generation);

    protected override void CloseQuietly(dsMatchmakerClient client) => client.CloseQuietly();

    /// <summary>Empties the four lobby places and frees every room.</summary>
    public void ResetLobby()
    {
        PlayerName = ["", "", "", ""];
        idPlayer = new int[4];
        _placeGeneration = new int[4];
        rooms = new Dictionary<int, bool>();
    }

    /// <summary>Seats a searching player in the first free lobby place. When the lobby is full the four
    /// waiting players make a match, their places are emptied and this player takes place 1 of the next
    /// lobby; when no room is free the lobby stays as it is. Main thread.</summary>
    public void LobbyConnected(string _playerName, int _colPlayer)
    {
        Log.Log($"{LogText.Peer(_playerName)} connected to matchmaked, his id: {_colPlayer}");
        if (Seat(_playerName, _colPlayer)) return;
        if (PlayerName[3] == "" || MatchStart() is not { } room) return;
        // With a fleet the match is played: a game server holds the room and the four are told where.
        Fleet?.Allocate(room, [.. idPlayer.Zip(_placeGeneration)]);
        Array.Fill(PlayerName, "");
        Array.Clear(idPlayer);
        Array.Clear(_placeGeneration);
        Seat(_playerName, _colPlayer);
    }

    private bool Seat(string name, int slot)
    {
        for (var place = 0; place < PlayerName.Length; place++)
        {
            if (PlayerName[place] != "") continue;
            PlayerName[place] = name;
            idPlayer[place] = slot;
            _placeGeneration[place] = clients.TryGetValue(slot, out var client) ? client.tcp.Generation : 0;
            return true;
        }
        return false;
    }

    /// <summary>Frees the lobby places of a connection that has gone. Main thread.</summary>
    internal void LeaveLobby(int slot, int generation)
    {
        for (var place = 0; place < PlayerName.Length; place++)
        {
            if (idPlayer[place] != slot || _placeGeneration[place] != generation || PlayerName[place] == "") continue;
            PlayerName[place] = "";
            idPlayer[place] = 0;
            _placeGeneration[place] = 0;
        }
    }

    /// <summary>Picks the first room number from 5000 to 5500 not in use; null when all are.</summary>
    public int? MatchStart()
    {
        Log.Log("Starting match!");
        for (var room = FirstRoom; room <= LastRoom; room++)
        {
            if (!rooms.TryGetValue(room, out var inUse) || !inUse) return room;
        }
        Log.Log("Match cancelled, full!");
        return null;
    }

    /// <summary>Frees a room number.</summary>
    public void MatchStop(int _roomCount)
    {
        rooms.Remove(_roomCount);
    }
}
