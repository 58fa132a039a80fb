using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>
/// The matchmaker's side of its fleet: game servers connect to the fleet port and register with the fleet
/// key, then report their players every second. Each match's room goes to the least loaded of them, and
/// its four players are told where to play with a token each. A game server that has not reported within
/// <see cref="Timeout"/> (or whose link closed) is dropped, its rooms freed and their players told.
/// Everything but the socket work runs on the matchmaker's main thread.
/// </summary>
public sealed class FleetHub : IDisposable
{
    /// <summary>Most game servers that may be registered at once.</summary>
    public const int MaxMembers = 256;

    private readonly dsMatchmaker _matchmaker;
    private readonly byte[] _key;
    private readonly List<Member> _members = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private Timer? _sweeper;

    public FleetHub(dsMatchmaker matchmaker, string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The fleet needs a key.", nameof(key));
        _matchmaker = matchmaker;
        _key = Encoding.UTF8.GetBytes(key);
        matchmaker.Fleet = this;
    }

    /// <summary>How long a game server may go without reporting before it counts as gone.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(3);

    public int Port { get; private set; }

    private ServerLog Log => _matchmaker.Log;

    /// <summary>The registered game servers. Main thread.</summary>
    public IReadOnlyList<Member> Members => _members;

    public sealed class Member
    {
        internal Member(FleetLink link) => Link = link;

        internal FleetLink Link { get; }
        /// <summary>Where players reach it; null for one on this machine (players use the address they reached the matchmaker at).</summary>
        public string? Host { get; internal set; }
        public int GamePort { get; internal set; }
        public int Capacity { get; internal set; }
        /// <summary>Players it last reported.</summary>
        public int Players { get; internal set; }
        /// <summary>Seats of rooms given to it since its last report.</summary>
        internal int Pending;
        internal long LastHeard;
        /// <summary>Its match rooms and the players (slot and connection generation) each was made for.</summary>
        public Dictionary<int, (int Slot, int Generation)[]> Rooms { get; } = new();
        public bool Registered => GamePort > 0;
        public string Name => $"{Host ?? Link.Remote?.Address.ToString()}:{GamePort}";
        internal double Load => Capacity <= 0 ? double.MaxValue : (Players + Pending) / (double)Capacity;
    }

    /// <summary>Listens for game servers on the address and port (0 picks one).</summary>
    public void Start(IPAddress address, int port)
    {
        _listener = SlotServer<dsMatchmakerClient>.Listen(address, port);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _stop = new CancellationTokenSource();
        _ = Accept(_listener, _stop.Token);
        var period = TimeSpan.FromMilliseconds(250);
        _sweeper = new Timer(_ => _matchmaker.Queue.ExecuteOnMainThread(Sweep), null, period, period);
        Log.Log($"Fleet listening on port {Port}");
    }

    private async Task Accept(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested) return;
                continue;
            }
            Member? member = null;
            var link = new FleetLink(socket,
                body => _matchmaker.Queue.ExecuteOnMainThread(() => Handle(member!, body)),
                () => _matchmaker.Queue.ExecuteOnMainThread(() => Gone(member!, "its link closed")));
            member = new Member(link) { LastHeard = Now };
            _matchmaker.Queue.ExecuteOnMainThread(() =>
            {
                if (_members.Count >= MaxMembers)
                {
                    Log.LogError($"Game server {link.Remote} refused: the fleet has {MaxMembers} already");
                    link.Close();
                    return;
                }
                _members.Add(member);
            });
            link.Start();
        }
    }

    private long Now => _matchmaker.Clock.GetUtcNow().UtcTicks;

    private void Handle(Member member, byte[] body)
    {
        if (member.Link.Closed || !_members.Contains(member)) return;
        try
        {
            using var packet = new dsPacket(body);
            var id = packet.ReadInt();
            if (!member.Registered)
            {
                var register = id == (int)ClientPackets.fleetRegister ? FleetRegisterMessage.ReadFields(packet) : default;
                if (register.Key is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(register.Key), _key)
                    || register.GamePort is < 1 or > 65535 || register.Capacity < 1)
                {
                    Log.LogError($"Game server {member.Link.Remote} refused: no registration with the fleet key");
                    member.Link.Close();
                    return;
                }
                member.GamePort = register.GamePort;
                member.Capacity = register.Capacity;
                var remote = member.Link.Remote?.Address;
                member.Host = remote is null || IPAddress.IsLoopback(TcpSlot.Normalize(remote)) ? null : TcpSlot.Normalize(remote).ToString();
                member.LastHeard = Now;
                Log.Log($"Game server {member.Name} joined the fleet ({register.Capacity} players)");
                return;
            }
            member.LastHeard = Now;
            switch (id)
            {
                case (int)ClientPackets.fleetLoad:
                    member.Players = Math.Max(0, FleetLoadMessage.ReadFields(packet).Players);
                    member.Pending = 0;
                    break;
                case (int)ClientPackets.fleetRoomEnded:
                    var room = FleetRoomEndedMessage.ReadFields(packet).Room;
                    if (member.Rooms.Remove(room)) _matchmaker.MatchStop(room);
                    break;
            }
        }
        catch (Exception e) when (e is PacketReadException or InvalidDataException or ArgumentException)
        {
            Log.LogError($"Game server {member.Link.Remote} sent a bad fleet message ({e.Message}); closing its link");
            member.Link.Close();
        }
    }

    /// <summary>Drops the game servers that have not reported in time. Main thread (a timer posts it).</summary>
    public void Sweep()
    {
        var now = Now;
        foreach (var member in _members.ToList())
        {
            if (now - member.LastHeard >= Timeout.Ticks)
                Gone(member, member.Registered ? $"it sent nothing for {Timeout.TotalSeconds:0.###} s" : "it did not register");
        }
    }

    private void Gone(Member member, string why)
    {
        if (!_members.Remove(member)) return;
        member.Link.Close();
        if (!member.Registered) return;
        Log.LogError($"Game server {member.Name} left the fleet ({why}); {member.Rooms.Count} rooms lost");
        foreach (var (room, players) in member.Rooms)
        {
            _matchmaker.MatchStop(room);
            foreach (var (slot, generation) in players) _matchmaker.Send.ToCurrent(slot, generation, new MatchLostMessage(room));
        }
        member.Rooms.Clear();
    }

    /// <summary>Gives the match's room to the least loaded game server with four seats free, and tells the
    /// players where to play. False (and nothing sent) when no game server has room. Main thread.</summary>
    internal bool Allocate(int room, IReadOnlyList<(int Slot, int Generation)> players) =>
        Allocate(room, players.Select(p => ((int Slot, int Generation)?)p).ToList(), quiet: false);

    /// <summary>As above for the seats of a match in order, null for a bot's seat (token 0 in fleetAllocate).
    /// Quiet: no error line when no game server has room (another may take the match).</summary>
    internal bool Allocate(int room, IReadOnlyList<(int Slot, int Generation)?> seats, bool quiet)
    {
        var people = seats.Count(s => s is not null);
        Member? best = null;
        foreach (var m in _members)
        {
            if (!m.Registered || m.Link.Closed || m.Players + m.Pending + people > m.Capacity) continue;
            if (best is null || m.Load < best.Load) best = m;
        }
        if (best is null)
        {
            if (!quiet) Log.LogError($"No game server has room for match {room}");
            return false;
        }
        var tokens = seats.Select(s => s is null ? 0L : MatchTokens.New()).ToArray();
        best.Link.Send(new FleetAllocateMessage(room, tokens));
        best.Pending += people;
        best.Rooms[room] = [.. seats.Where(s => s is not null).Select(s => s!.Value)];
        _matchmaker.rooms[room] = true;
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i] is not var (slot, generation)) continue;
            var host = best.Host ?? _matchmaker.LocalAddressOf(slot) ?? "127.0.0.1";
            _matchmaker.Send.ToCurrent(slot, generation, new MatchFoundMessage(room, host, best.GamePort, tokens[i]));
        }
        Log.Log($"Match {room} plays on game server {best.Name}");
        return true;
    }

    public void Dispose()
    {
        _sweeper?.Dispose();
        _stop?.Cancel();
        _listener?.Stop();
        foreach (var m in _members.ToList()) m.Link.Close();
        _stop?.Dispose();
    }
}
