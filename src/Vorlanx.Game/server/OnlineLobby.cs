using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Net;
using Vorlanx.Startup;

namespace Vorlanx.Multiplayer;

/// <summary>
/// The online search and the party, through the matchmaker at the "ServerAddress" preference; when a match is
/// found, the admission to its game server and the load of its battle. Sockets work on worker threads; their
/// results are handed to the main thread by <see cref="Pump"/>, once a frame, and only there does anything here
/// change or <see cref="Changed"/> fire. Nothing throws into the game: a failure sets <see cref="FailureKey"/>.
/// </summary>
internal sealed class OnlineLobby : IOnlineLobby, IDisposable
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The longest the game server may take from the connection to the battle's welcome.</summary>
    public static readonly TimeSpan AdmissionTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Seconds between keep-alives on a quiet matchmaker connection.</summary>
    public const double KeepAliveSeconds = 20;

    public const string UnreachableKey = "OnlineUnreachable";
    public const string RefusedKey = "OnlineRefused";
    public const string NoServerKey = "OnlineNoServer";
    public const string MatchLostKey = "OnlineMatchLost";
    public const string ConnectionLostKey = "OnlineConnectionLost";

    private readonly World _world;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<byte[]> _waitingToSend = new();
    private LobbyPump? _pump;
    private TcpLink? _matchmaker;
    private bool _connecting;
    // Bumped whenever what is under way is given up, so a late result of it changes nothing.
    private int _generation;
    private string _region = "";
    private string _nickname = "";
    private double _lastSent;

    private readonly Func<World, LoadingMap> _loadingScreen;

    /// <param name="loadingScreen">Builds the map loading screen a joined battle is loaded behind.</param>
    public OnlineLobby(World world, Func<World, LoadingMap> loadingScreen)
    {
        _world = world;
        _loadingScreen = loadingScreen;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Registers the world's lobby, unless it has one.</summary>
    public static IOnlineLobby Install(World world, Func<World, LoadingMap> loadingScreen)
    {
        if (world.Services.Get<IOnlineLobby>() is { } existing) return existing;
        var lobby = new OnlineLobby(world, loadingScreen);
        world.Services.Set<IOnlineLobby>(lobby);
        return lobby;
    }

    public bool Configured => ServerAddress.TryParse(PrefKeys.ServerAddress.Get(_world.Prefs), out _);

    public OnlineSearchState State { get; private set; }

    public int WaitSeconds { get; private set; }

    public int Found { get; private set; }

    public string? FailureKey { get; private set; }

    public PartyView Party { get; private set; } = new("", 0, 0, PartyResult.Left);

    /// <summary>The battle being joined or played, once its game server has welcomed the player.</summary>
    public OnlineSession? Session { get; private set; }

    public event Action? Changed;

    private bool InParty => Party.Code.Length > 0;

    // A party member not searching itself: the matchmaker's search news come from another member's search.
    private bool PartySearch => InParty && State is OnlineSearchState.Idle or OnlineSearchState.Failed;

    public void Search(string region, string nickname)
    {
        if (State is OnlineSearchState.Connecting or OnlineSearchState.Searching or OnlineSearchState.Joining) return;
        _region = region ?? "";
        _nickname = string.IsNullOrWhiteSpace(nickname) ? FallbackNickname() : nickname;
        FailureKey = null;
        WaitSeconds = 0;
        Found = 0;
        State = OnlineSearchState.Connecting;
        Changed?.Invoke();
        SendToMatchmaker(new OnlineSearchMessage(_region, _nickname).ToFrame(), search: true);
    }

    public void Cancel()
    {
        switch (State)
        {
            case OnlineSearchState.Connecting or OnlineSearchState.Searching:
                _generation++;
                if (_matchmaker is { Closed: false } link) Send(link, new CancelSearchMessage().ToFrame());
                _waitingToSend.Clear();
                if (!InParty) CloseMatchmaker();
                break;
            case OnlineSearchState.Joining:
                _generation++;
                if (!InParty) CloseMatchmaker();
                break;
            default:
                return;
        }
        State = OnlineSearchState.Idle;
        Changed?.Invoke();
    }

    public void MakeParty() => PartyRequest(new MakePartyMessage().ToFrame());

    public void JoinParty(string code)
    {
        code = code?.Trim() ?? "";
        if (code.Length == 0)
        {
            FailureKey = "PartyWrongCode";
            Changed?.Invoke();
            return;
        }
        PartyRequest(new JoinPartyMessage(code).ToFrame());
    }

    public void LeaveParty()
    {
        if (_matchmaker is { Closed: false } link) Send(link, new LeavePartyMessage().ToFrame());
        else if (InParty)
        {
            Party = new PartyView("", 0, 0, PartyResult.Left);
            Changed?.Invoke();
        }
    }

    private void PartyRequest(byte[] frame)
    {
        FailureKey = null;
        SendToMatchmaker(frame, search: false);
    }

    // ----- the matchmaker -----

    private void SendToMatchmaker(byte[] frame, bool search)
    {
        EnsurePump();
        if (_matchmaker is { Closed: false } link)
        {
            Send(link, frame);
            if (search) Searching();
            return;
        }
        _waitingToSend.Add(frame);
        if (_connecting) return;
        if (!ServerAddress.TryParse(PrefKeys.ServerAddress.Get(_world.Prefs), out var address))
        {
            _waitingToSend.Clear();
            Fail(UnreachableKey);
            return;
        }
        _connecting = true;
        _ = Task.Run(async () =>
        {
            var (outcome, made) = await TcpLink.ConnectAsync(address, ConnectTimeout,
                (id, body) => FromMatchmaker(ServerMessages.Decode(id, body)),
                reason => Post(() => MatchmakerClosed(reason)));
            Post(() => MatchmakerReached(outcome, made));
        });
    }

    private void MatchmakerReached(ConnectOutcome outcome, TcpLink? link)
    {
        _connecting = false;
        if (link is null)
        {
            _waitingToSend.Clear();
            Fail(outcome == ConnectOutcome.Refused ? RefusedKey : UnreachableKey);
            return;
        }
        _matchmaker = link;
        var sent = _waitingToSend.Count;
        foreach (var frame in _waitingToSend) Send(link, frame);
        _waitingToSend.Clear();
        if (State == OnlineSearchState.Connecting) Searching();
        // A search given up while the connection was being made, with no party to keep.
        else if (sent == 0 && !InParty) CloseMatchmaker();
    }

    private void Searching()
    {
        if (State != OnlineSearchState.Connecting) return;
        State = OnlineSearchState.Searching;
        Changed?.Invoke();
    }

    private void Send(TcpLink link, byte[] frame)
    {
        link.Send(frame);
        _lastSent = _world.Clock.UnscaledTime;
    }

    private void FromMatchmaker(object? message)
    {
        if (message is not null) Post(() => OnMatchmakerMessage(message));
    }

    private void OnMatchmakerMessage(object message)
    {
        switch (message)
        {
            // In a party, another member's search is this player's too.
            case SearchStatusMessage s when State is OnlineSearchState.Connecting or OnlineSearchState.Searching || PartySearch:
                WaitSeconds = s.WaitSeconds;
                Found = s.Found;
                State = OnlineSearchState.Searching;
                Changed?.Invoke();
                break;
            case PartyStatusMessage p:
                OnParty(p);
                break;
            case MatchFoundMessage found when State is OnlineSearchState.Connecting or OnlineSearchState.Searching || PartySearch:
                BeginJoin(found);
                break;
            case MatchLostMessage when State is OnlineSearchState.Connecting or OnlineSearchState.Searching or OnlineSearchState.Joining:
                // Before its match was found, the search lost it for want of a game server; after, its game server stopped.
                var key = State == OnlineSearchState.Joining ? MatchLostKey : NoServerKey;
                _generation++;
                if (!InParty) CloseMatchmaker();
                Fail(key);
                break;
        }
    }

    private void OnParty(PartyStatusMessage p)
    {
        FailureKey = p.Result switch
        {
            PartyResult.WrongCode => "PartyWrongCode",
            PartyResult.Expired => "PartyExpired",
            PartyResult.Full => "PartyFull",
            PartyResult.Left => "PartyLeft",
            _ => null,
        };
        // A refused request leaves the party the player is in as it was.
        if (p.Result is PartyResult.InParty or PartyResult.Left || p.Code.Length > 0 || !InParty)
            Party = new PartyView(p.Code, p.Members, _world.Clock.UnscaledTime + p.ExpiresInSeconds, p.Result);
        else Party = Party with { Result = p.Result };
        if (!InParty && State is OnlineSearchState.Idle or OnlineSearchState.Failed) CloseMatchmaker();
        Changed?.Invoke();
    }

    private void MatchmakerClosed(string reason)
    {
        _world.Log.LogWarning($"The matchmaker connection ended: {LogSafe(reason)}");
        _matchmaker = null;
        var hadParty = InParty;
        if (hadParty) Party = new PartyView("", 0, 0, PartyResult.Left);
        if (State is OnlineSearchState.Connecting or OnlineSearchState.Searching)
        {
            _generation++;
            Fail(UnreachableKey);
        }
        else if (hadParty) Changed?.Invoke();
    }

    private void CloseMatchmaker()
    {
        var link = _matchmaker;
        _matchmaker = null;
        link?.CloseAfterSending();
    }

    private void Fail(string key)
    {
        FailureKey = key;
        State = OnlineSearchState.Failed;
        Changed?.Invoke();
    }

    // ----- the game server -----

    private void BeginJoin(MatchFoundMessage found)
    {
        State = OnlineSearchState.Joining;
        Changed?.Invoke();
        var host = found.Host.Length > 0 ? found.Host
            : ServerAddress.TryParse(PrefKeys.ServerAddress.Get(_world.Prefs), out var mm) ? mm.Host : "";
        // The matchmaker stays until the game server has welcomed the player: it says if that server is lost.
        if (host.Length == 0 || found.Port is < 1 or > 65535)
        {
            if (!InParty) CloseMatchmaker();
            Fail(MatchLostKey);
            return;
        }
        var items = Loadout(_world);
        // A party member that did not press PLAY itself has no search nickname: the fallback (the profile's) serves.
        var nickname = string.IsNullOrWhiteSpace(_nickname) ? FallbackNickname() : _nickname;
        var generation = ++_generation;
        _ = Task.Run(() => Admit(new ServerAddress(host, found.Port), found.Token, nickname, items, generation));
    }

    /// <summary>The admission: welcome, session secret, the token and the player's identity, then the battle's welcome.</summary>
    private async Task Admit(ServerAddress address, long token, string nickname, EquippedItems items, int generation)
    {
        var stats = new NetStats();
        var inbox = new ConcurrentQueue<object>();
        var admission = Channel.CreateUnbounded<object?>();
        var admitted = 0;
        void Received(int id, byte[] body)
        {
            var message = ServerMessages.Decode(id, body);
            if (Volatile.Read(ref admitted) == 0)
            {
                // Everything after the battle's welcome belongs to the battle, in order.
                if (message is BattleWelcomeMessage) Volatile.Write(ref admitted, 1);
                admission.Writer.TryWrite(message);
            }
            else if (message is not null) inbox.Enqueue(message);
        }
        void Closed(string reason)
        {
            if (Volatile.Read(ref admitted) == 0) admission.Writer.TryComplete();
            inbox.Enqueue(new LinkClosed(reason));
        }

        var (outcome, tcp) = await TcpLink.ConnectAsync(address, ConnectTimeout, Received, Closed, stats);
        if (tcp is null)
        {
            Post(() => JoinFailed(generation, outcome == ConnectOutcome.Refused ? RefusedKey : UnreachableKey, null));
            return;
        }
        using var limit = new CancellationTokenSource(AdmissionTimeout);
        try
        {
            var welcome = await Next<WelcomeMessage>(admission.Reader, limit.Token);
            var secret = (await Next<UdpSessionMessage>(admission.Reader, limit.Token)).Secret;
            tcp.Send(new JoinMatchMessage(token).ToFrame());
            tcp.Send(new WelcomeReceivedMessage(welcome.SlotId, nickname, items.Skin, items.Sticker, items.Effect).ToFrame());
            var battle = await Next<BattleWelcomeMessage>(admission.Reader, limit.Token);
            if (SceneCatalog.MapOf(SceneCatalog.Map(Math.Clamp(battle.Map, 0, SceneCatalog.MapCount - 1))) != battle.Map || battle.Seat is < 0 or > 3)
                throw new InvalidDataException($"the battle's welcome names seat {battle.Seat} on map {battle.Map}");
            var server = tcp.Remote ?? throw new InvalidDataException("the game server's address is unknown");
            var ip = server.Address.IsIPv4MappedToIPv6 ? server.Address.MapToIPv4() : server.Address;
            var udp = new UdpLink(new IPEndPoint(ip, address.Port), (id, body) =>
            {
                if (ServerMessages.Decode(id, body) is { } m) inbox.Enqueue(m);
            }, stats);
            var session = new OnlineSession(battle.Seat, battle.Map, battle.Room, welcome.SlotId, secret, new GameServerLink(tcp, udp), stats, inbox);
            // The first datagram binds the address the snapshots go to, before the map has loaded.
            session.SendDatagram(new KeepAliveMessage());
            Post(() => Joined(generation, session));
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException or InvalidDataException or System.Net.Sockets.SocketException)
        {
            tcp.Dispose();
            Post(() => JoinFailed(generation, MatchLostKey, e.Message));
        }
    }

    private static async Task<T> Next<T>(ChannelReader<object?> reader, CancellationToken cancel)
    {
        while (true)
        {
            var message = await reader.ReadAsync(cancel).ConfigureAwait(false);
            if (message is T wanted) return wanted;
        }
    }

    private void JoinFailed(int generation, string key, string? why)
    {
        if (generation != _generation) return;
        if (why is not null) _world.Log.LogWarning($"The game server did not admit the player: {LogSafe(why)}");
        if (!InParty) CloseMatchmaker();
        Fail(key);
    }

    private void Joined(int generation, OnlineSession session)
    {
        if (generation != _generation || State != OnlineSearchState.Joining)
        {
            session.End();
            return;
        }
        Session = session;
        if (!InParty) CloseMatchmaker();
        _world.Services.Set(new SeatPlan { Authority = MatchAuthority.Follower });
        _world.Services.Set(session);
        var loading = _loadingScreen(_world);
        loading.GameObject.SetActive(true);
        loading.LoadMap(session.Map);
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (Session is not { } session) return;
        if (!session.Ended && SceneCatalog.MapOf(scene.BuildIndex) == session.Map && _world.FindObjectOfType<OnlineBattle>() is null)
        {
            _world.CreateObject("OnlineBattle").AddComponent<OnlineBattle>().Session = session;
            State = OnlineSearchState.Idle;
            Changed?.Invoke();
            return;
        }
        // Any other scene: the battle is over or was left.
        session.End();
        _world.Services.Remove(session);
        Session = null;
        if (State == OnlineSearchState.Joining)
        {
            State = OnlineSearchState.Idle;
            Changed?.Invoke();
        }
    }

    // ----- the main thread -----

    private void Post(Action action) => _posted.Enqueue(action);

    private void EnsurePump()
    {
        if (_pump is { IsDestroyed: false }) return;
        var go = _world.CreateObject("OnlineLobby");
        _pump = go.AddComponent<LobbyPump>();
        _pump.Lobby = this;
    }

    /// <summary>Runs what the sockets handed over; once a frame on the main thread.</summary>
    public void Pump()
    {
        while (_posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _world.Log.LogError($"The online lobby failed to take a server's answer: {e.Message}");
            }
        }
        if (_matchmaker is { Closed: false } link && _world.Clock.UnscaledTime - _lastSent >= KeepAliveSeconds)
            Send(link, new KeepAliveMessage().ToFrame());
    }

    private string FallbackNickname() =>
        ProfileSession.Of(_world)?.Profile?.nickname is { Length: > 0 } n ? n
        : _world.FindObjectOfType<SkinManager>(true)?.Nickname ?? "";

    /// <summary>The equipped items: the signed-in profile's, else the loadout holder's, else a new account's.</summary>
    public static EquippedItems Loadout(World world)
    {
        if (ProfileSession.Of(world)?.Profile?.inventoryUsed is { } line && EquippedItems.TryParse(line, out var items)) return items;
        if (world.FindObjectOfType<SkinManager>(true) is { } sm) return new EquippedItems(sm.effectId, sm.stickerId, sm.tankId);
        return EquippedItems.NewAccount;
    }

    /// <summary>A peer's text in the log: control characters escaped, and not too long.</summary>
    internal static string LogSafe(string text)
    {
        var s = new System.Text.StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text.Length > 200 ? text[..200] : text)
            s.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return s.ToString();
    }

    public void Dispose()
    {
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
        _generation++;
        CloseMatchmaker();
        Session?.End();
    }
}
