using System.Globalization;
using System.Net;
using Vorlanx.Engine;
using Vorlanx.NetPlay;
using Vorlanx.NetPlay.Relay;
using Vorlanx.Server;

namespace Vorlanx.Online.Tests;

/// <summary>
/// The server program's objects in the process (matchmaker and game server on ephemeral loopback ports), headless
/// players with the game's own online code, and optionally the relay between them; everything framed on this thread
/// at <see cref="Speed"/> times real time, so a whole match takes well under a minute. The battles of the game
/// server are kept as they appear, with each person's seat's applied input steps.
/// </summary>
internal sealed class OnlineRig : IDisposable
{
    private readonly List<HeadlessPlayer> _players = new();
    private readonly Dictionary<int, ServerBattle> _battles = new();

    /// <param name="speed">Game time per real time for the server and the players alike.</param>
    /// <param name="link">What the relay does each way (its delays in game time: divided by the speed); null for no relay.</param>
    public OnlineRig(double speed, LinkConditions? link = null, int seed = 1)
    {
        Speed = speed;
        Log = new DebugLog { Capacity = 5000 };
        // The per-peer limits count real seconds, in which the players here send several seconds' worth.
        var limits = PeerLimits.GameServer;
        var options = ServerOptions.Parse(["--port", "0", "--game-server", "0", "--bind", "127.0.0.1", "--fill-seconds", "0.5", "--game-capacity", "16",
            "--peer-messages", Whole(limits.MessagesPerSecond * speed), "--peer-bytes", Whole(limits.BytesPerSecond * speed)]);
        Server = new ServerHost(options, Log);
        Server.Manager.BattleSeed = seed;
        Server.RunFrame(0f);
        var matchmaker = new IPEndPoint(IPAddress.Loopback, Server.Manager.Matchmaker?.Port ?? throw new InvalidOperationException("The matchmaker did not start."));
        if (link is { } l)
        {
            var scaled = new LinkConditions(l.DelayMs / speed, l.JitterMs / speed, l.Loss);
            Relay = new NetRelay(matchmaker, scaled, scaled, seed);
        }
        MatchmakerAddress = string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{matchmaker.Port}");
        Pacer = new Pacer(speed);
    }

    private static string Whole(double value) => ((int)Math.Ceiling(value)).ToString(CultureInfo.InvariantCulture);

    public double Speed { get; }
    public DebugLog Log { get; }
    public ServerHost Server { get; }
    public NetRelay? Relay { get; }
    public Pacer Pacer { get; }
    public string MatchmakerAddress { get; }
    public IReadOnlyList<HeadlessPlayer> Players => _players;

    /// <summary>Every battle the game server has held, by the matchmaker's match number.</summary>
    public IReadOnlyDictionary<int, ServerBattle> Battles => _battles;

    /// <summary>A new player, signed in and in the hangar; through a relay port of its own when there is a relay.</summary>
    public HeadlessPlayer AddPlayer()
    {
        var address = Relay?.OpenPort().MatchmakerAddress ?? MatchmakerAddress;
        var player = new HeadlessPlayer($"p{_players.Count + 1}", address, seed: 100 + _players.Count);
        _players.Add(player);
        return player;
    }

    /// <summary>Frames everything until the condition holds; throws with the state of play when it never does.</summary>
    public void RunUntil(Func<bool> until, string what, double maxRealSeconds = 240)
    {
        if (Pacer.Run(_players, ServerFrame, until, TimeSpan.FromSeconds(maxRealSeconds))) return;
        var players = string.Join("; ", _players.Select(p => $"{p.Name} {p.Phase} search {p.Lobby.State} failure {p.LastFailure ?? "none"} matches {p.Matches.Count}"));
        var battles = string.Join("; ", _battles.Select(b => $"match {b.Key} stage {b.Value.Battle.Gm.Stage} score {b.Value.Battle.Gm.score[0]}:{b.Value.Battle.Gm.score[1]}"));
        throw new TimeoutException($"Timed out waiting for {what}. Players: {players}. Battles: {battles}. Server log: {string.Join(" | ", Log.Entries.TakeLast(8).Select(e => e.Message))}");
    }

    private void ServerFrame(float seconds)
    {
        Server.RunFrame(seconds);
        foreach (var room in Server.Manager.Rooms)
            if (room.Battle is { } battle && room.Match is { } match && !_battles.ContainsKey(match))
                _battles[match] = new ServerBattle(room, battle);
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        Relay?.Dispose();
        Server.Manager.OnApplicationQuit();
    }
}

/// <summary>A battle of the game server, kept past its end: the steps applied to each person's seat, and every
/// time steps were passed over while the seat's tank lived.</summary>
internal sealed class ServerBattle
{
    public ServerBattle(GameRoom room, BattleRoom battle)
    {
        Room = room;
        Battle = battle;
        battle.World.CreateObject("PathRecorder").AddComponent<PathRecorder>().Owner = this;
        foreach (var seat in battle.Seats)
        {
            if (!seat.IsPerson) continue;
            var steps = new List<int>();
            Applied[seat.Index] = steps;
            Skipped[seat.Index] = new List<string>();
            Cut[seat.Index] = new List<string>();
            object? lastTank = null;
            seat.Input.Applied += step =>
            {
                var tank = battle.Gm.tanks[seat.Index];
                if (steps.Count > 0 && step > steps[^1] + 1 && ReferenceEquals(tank, lastTank))
                {
                    // A jump over the place a backlog was cut is the jitter buffer's (more steps may have come in
                    // since the cut); anything else was lost.
                    var cut = steps[^1] < seat.Input.CutResumesAt && step >= seat.Input.CutResumesAt;
                    (cut ? Cut : Skipped)[seat.Index].Add($"{steps[^1]}->{step} (received {seat.Input.LastReceived}, room time {battle.World.Clock.Time:F2})");
                }
                steps.Add(step);
                lastTank = tank;
            };
        }
    }

    public GameRoom Room { get; }
    public BattleRoom Battle { get; }

    /// <summary>Every seat's tank where the server had it after each physics step, by the step (the snapshots' tick).</summary>
    public Dictionary<int, Dictionary<int, System.Numerics.Vector2>> Path { get; } = new() { [0] = new(), [1] = new(), [2] = new(), [3] = new() };

    internal void Record(int tick)
    {
        for (var seat = 0; seat < 4; seat++)
            if (Battle.Gm.tanks[seat] is { } t && t.GameObject.Exists)
                Path[seat][tick] = new System.Numerics.Vector2(t.Transform.Position.X, t.Transform.Position.Y);
    }

    /// <summary>How far a tank a player drew stood from the server's own path at the server time it stood for (null when
    /// the server had no tank there then).</summary>
    public float? ErrorOf(Vorlanx.Multiplayer.DrawnSample drawn)
    {
        var at = drawn.ServerTime / Vorlanx.Engine.GameClock.FixedStep;
        var before = (int)Math.Floor(at);
        var path = Path[drawn.Seat];
        if (!path.TryGetValue(before, out var a) || !path.TryGetValue(before + 1, out var b)) return null;
        // A tank put back on its pad between the two steps is not a path.
        if (System.Numerics.Vector2.Distance(a, b) > 2) return null;
        return System.Numerics.Vector2.Distance(System.Numerics.Vector2.Lerp(a, b, (float)(at - before)), drawn.Position);
    }
    public Dictionary<int, List<int>> Applied { get; } = new();
    /// <summary>Steps passed over while the seat's tank lived that never came (lost for good).</summary>
    public Dictionary<int, List<string>> Skipped { get; } = new();
    /// <summary>Steps dropped from a backlog (a burst after a stall), which the server cuts to stay current.</summary>
    public Dictionary<int, List<string>> Cut { get; } = new();
}

/// <summary>Takes the room's tanks after every physics step: in a step's physics hook the positions are those after the
/// step before (the room has counted the new step already), and at the frame's end those after its last step.</summary>
internal sealed class PathRecorder : Vorlanx.Engine.Behaviour
{
    public ServerBattle? Owner;

    protected override void FixedUpdate() => Owner?.Record(Owner.Battle.Tick - 1);

    protected override void LateUpdate() => Owner?.Record(Owner.Battle.Tick);
}
