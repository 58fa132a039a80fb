using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Net;
using Vorlanx.Scenes;

namespace Vorlanx.Server;

/// <summary>
/// The battle of a match's room: a world of its own set up as the game's, on one of the battle maps, whose
/// match controller decides everything (join notices, countdowns, rounds, shells, kills, the score). The
/// seats of people take their buttons from the people's inputs; the rest keep their bots, and so does the
/// seat of a person who has left until the same token comes back. What happens goes to the people of the
/// room: events by TCP, a snapshot every server frame by UDP. Main thread only.
/// </summary>
public sealed class BattleRoom
{
    /// <summary>How long a leaver's token may take its seat back.</summary>
    public const double DefaultReconnectSeconds = 30;

    private readonly dsServer _server;
    private readonly List<Bullet> _shells = new();
    private readonly List<BattleSnapshotMessage.Tank> _tanks = new(4);
    private readonly List<BattleSnapshotMessage.Shell> _shellStates = new();
    private MatchStateMessage? _lastState;
    // The plan's people: a person's identity set here before the battle starts is the one it seats.
    private readonly SeatPerson?[] _people = new SeatPerson?[4];
    private int _tick;
    private bool _finished;

    /// <summary>One of the four seats: 0 and 2 team A, 1 and 3 team B.</summary>
    public sealed class Seat
    {
        internal Seat(int index, long token)
        {
            Index = index;
            Token = token;
        }

        public int Index { get; }
        /// <summary>The match token that admits to this seat; 0 for a bot's seat.</summary>
        public long Token { get; }
        /// <summary>The game-server slot of the person in the seat now; 0 when nobody is connected to it.</summary>
        public int Slot { get; internal set; }
        internal int Generation;
        /// <summary>True once the token's holder has come at least once.</summary>
        public bool Came { get; internal set; }
        /// <summary>When its person left (room game time), NaN while connected or never come.</summary>
        public double LeftAt { get; internal set; } = double.NaN;
        public SeatInput Input { get; } = new();
        internal bool Announced;
        internal bool Told;
        internal int StepsSeen;
        public bool IsPerson => Token != 0;
    }

    internal BattleRoom(dsServer server, int match, IReadOnlyList<long> tokens, int map, int seed, DebugLog log)
    {
        if (map is < 0 or >= SceneCatalog.MapCount) throw new ArgumentOutOfRangeException(nameof(map));
        _server = server;
        Match = match;
        Map = map;
        var seats = new Seat[4];
        for (var i = 0; i < 4; i++) seats[i] = new Seat(i, i < tokens.Count ? tokens[i] : 0);
        Seats = seats;

        // The battle's own chatter stays in its world; its warnings and errors are the server's.
        var own = new DebugLog { Capacity = 200 };
        own.Logged += e =>
        {
            if (e.Level != LogLevel.Info) log.Write(e.Level, $"Match {match}: {e.Message}");
        };
        World = new World(seed, log: own);
        if (!Localisation.IsKnown(PrefKeys.GameLanguage.Get(World.Prefs))) PrefKeys.GameLanguage.Set(World.Prefs, "en");
        GameSetup.Configure(World);
        // The rules of a battle in which shells destroy tanks.
        PrefKeys.GM.Set(World.Prefs, 1);
        var people = _people;
        foreach (var seat in Seats)
            if (seat.IsPerson) people[seat.Index] = new SeatPerson(PlayerIdentity.Generated(World.Rng), 0, 0, 0);
        World.Services.Set(new SeatPlan
        {
            Authority = MatchAuthority.Host,
            People = people,
            Ready = () => Seats.All(s => !s.IsPerson || s.Came),
        });
        World.Scenes.LoadSceneImmediate(SceneCatalog.Map(map));
        Gm = World.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException($"Map {map} has no match controller.");
        World.CreateObject("BattleSteps").AddComponent(new StepCounter(this));
        Gm.SeatAnnounced += OnSeatAnnounced;
        Gm.TankSpawned += OnTankSpawned;
        Gm.ShellFired += OnShellFired;
        Gm.ShellEnded += OnShellEnded;
        Gm.MatchFinished += OnMatchFinished;
    }

    public World World { get; }
    public GameManager Gm { get; }
    public int Map { get; }
    /// <summary>The matchmaker's room number of the match.</summary>
    public int Match { get; }
    public IReadOnlyList<Seat> Seats { get; }

    /// <summary>How long a leaver's token may take its seat back, in the room's game seconds.</summary>
    public double ReconnectSeconds { get; set; } = DefaultReconnectSeconds;

    /// <summary>True once the match is over (the results are sent) or nobody is left to play it.</summary>
    public bool Over { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public int Tick => _tick;

    private double Now => World.Clock.Time;

    /// <summary>True when the token is one of this match's.</summary>
    public bool Holds(long token) => token != 0 && Seats.Any(s => s.Token == token);

    /// <summary>The seat of a connected slot, if it sits here.</summary>
    public Seat? SeatOf(int slot) => slot == 0 ? null : Seats.FirstOrDefault(s => s.Slot == slot);

    /// <summary>Seats the holder of a token: the first time with its (checked) identity, later taking its seat
    /// back within the reconnect time. Returns why it is refused, or null once it is seated and told.</summary>
    internal string? Admit(long token, int slot, int generation, string nickname, int skin, int sticker, int effect)
    {
        var seat = Seats.FirstOrDefault(s => s.IsPerson && s.Token == token);
        if (seat is null) return "its token is not one of this match's";
        if (Over) return "the match is over";
        if (seat.Slot != 0) return $"its token is in use by the player of seat {seat.Index}";
        if (seat.Came && Now - seat.LeftAt > ReconnectSeconds) return $"its token lapsed {ReconnectSeconds:0.###} s after it left";
        seat.Slot = slot;
        seat.Generation = generation;
        seat.LeftAt = double.NaN;
        seat.Input.Restart(Now);
        if (!seat.Came)
        {
            seat.Came = true;
            var who = PlayerIdentity.Clean(nickname, skin, sticker, effect, World.Rng);
            _people[seat.Index] = who;
            Gm.client[seat.Index]?.Initialize(who.Nickname, who.TankSkin, who.TankSticker, who.TankEffect, seat.Index);
        }
        if (Gm.tanks[seat.Index] is { } tank && tank.GameObject.Exists) TakeOver(tank, seat);
        StepsFrom(seat);

        To(seat, new BattleWelcomeMessage(seat.Index, Map, Match));
        foreach (var s in Seats)
            if (s.Told) To(seat, Joined(s.Index));
        if (seat.Announced && !seat.Told) Tell(seat.Index);
        To(seat, State());
        if (Gm.Stage is MatchStage.Countdown or MatchStage.Fighting or MatchStage.RoundBreak)
            foreach (var t in Gm.tanks)
                if (t is not null && t.GameObject.Exists) To(seat, Spawn(t));
        return null;
    }

    /// <summary>The person of a slot has gone: its seat's bot drives at once, and the others are told.</summary>
    internal void Leave(int slot, int generation)
    {
        var seat = SeatOf(slot);
        if (seat is null || seat.Generation != generation) return;
        seat.Slot = 0;
        seat.LeftAt = Now;
        if (Gm.tanks[seat.Index] is { } tank && tank.GameObject.Exists) HandToBot(tank);
        ToAll(new PlayerDisconnectedMessage(seat.Index));
    }

    /// <summary>A person's input steps, from its own connection only.</summary>
    internal void Inputs(int slot, PlayerInputsMessage message)
    {
        if (SeatOf(slot) is { } seat) seat.Input.Receive(message.LastStep, message.Buttons, Now);
    }

    /// <summary>After each frame of the room's world: steps a seat without a tank let pass, the state if it
    /// changed, and every person's snapshot.</summary>
    internal void AfterFrame()
    {
        foreach (var seat in Seats)
        {
            while (seat.StepsSeen < _tick)
            {
                seat.StepsSeen++;
                seat.Input.Pass(Now);
            }
        }
        if (Gm.Stage != MatchStage.Waiting)
            foreach (var seat in Seats)
                if (seat.Announced && !seat.Told) Tell(seat.Index);
        var state = State();
        if (_lastState is not { } last || last.Stage != state.Stage || last.Time != state.Time || last.ScoreA != state.ScoreA || last.ScoreB != state.ScoreB)
        {
            var winner = -1;
            if (state.Stage is MatchStage.RoundBreak or MatchStage.MatchOver && (_lastState is null || _lastState.Value.Stage is not (MatchStage.RoundBreak or MatchStage.MatchOver)))
            {
                var before = _lastState ?? new MatchStateMessage(0, 0, 0, 0, -1);
                winner = state.ScoreA > before.ScoreA ? 1 : state.ScoreB > before.ScoreB ? 2 : 0;
            }
            state = state with { RoundWinner = winner };
            _lastState = state;
            ToAll(state);
        }
        if (_finished) Over = true;
        else if (Seats.All(s => s.Slot == 0) && Seats.Any(s => s.Came) && Seats.All(s => !s.Came || Now - s.LeftAt > ReconnectSeconds))
            Over = true;
        Snapshots();
    }

    /// <summary>No person ever came before the tokens lapsed.</summary>
    internal void Abandon() => Over = true;

    private MatchStateMessage State()
    {
        var time = Gm.Stage == MatchStage.MatchOver || Gm.time < 0 ? 0 : Gm.time;
        return new MatchStateMessage(Gm.Stage, time, Gm.score[0], Gm.score[1], -1);
    }

    private void OnSeatAnnounced(int id)
    {
        if (id is < 0 or > 3) return;
        var seat = Seats[id];
        seat.Announced = true;
        // A person's join notice waits for the person (or the end of the waiting).
        if (!seat.IsPerson || seat.Came) Tell(id);
    }

    private void Tell(int id)
    {
        Seats[id].Told = true;
        ToAll(Joined(id));
    }

    private SeatJoinedMessage Joined(int id)
    {
        var c = Gm.client[id];
        return new SeatJoinedMessage(id, c?.Nickname ?? "", c?.TankSkin ?? 0, c?.TankSticker ?? 0, c?.TankEffect ?? 0);
    }

    private void OnTankSpawned(TankControls tank)
    {
        if (tank.Id is >= 0 and < 4 && Seats[tank.Id] is { Slot: not 0 } seat) TakeOver(tank, seat);
        ToAll(Spawn(tank));
    }

    private SpawnPlayerMessage Spawn(TankControls tank)
    {
        var c = Gm.client[tank.Id];
        return new SpawnPlayerMessage(tank.Id, c?.Nickname ?? "", c?.TankSkin ?? 0, c?.TankSticker ?? 0, c?.TankEffect ?? 0,
            tank.Transform.Position, dsServerSend.AngleToRotation(tank.Transform.Rotation));
    }

    private void OnShellFired(TankControls tank, Bullet shell)
    {
        shell.NetId = dsServerSend.BulletId(tank.Id, tank.ShotCount);
        ToAll(new BulletShootMessage(shell.NetId, shell.Transform.Position, dsServerSend.WireAngle(shell.Transform.Rotation)));
    }

    private void OnShellEnded(Bullet shell, TankControls? destroyed)
    {
        var at = shell.Transform.Position;
        if (destroyed is not null) ToAll(new BulletReachedEnemyMessage(shell.NetId, destroyed.Id, at, shell.times == 1));
        else ToAll(new BulletReachedTeammateMessage(shell.NetId, at));
    }

    private void OnMatchFinished()
    {
        if (_finished) return;
        _finished = true;
        var a = Gm.score[0];
        var b = Gm.score[1];
        SendReplay();
        foreach (var seat in Seats)
        {
            if (seat.Slot == 0) continue;
            var c = Gm.client[seat.Index];
            var win = seat.Index % 2 == 0 ? a > 6 : b > 6;
            To(seat, new MatchResultMessage(c?.Kills ?? 0, c?.Deaths ?? 0, win, a, b));
        }
        _server.Log.Log($"Match {Match} is over, {a}:{b}");
    }

    /// <summary>The match's replay to everyone still connected, in pieces, before the results (which end their sessions).</summary>
    private void SendReplay()
    {
        if (Gm.Recorder?.Finished is not { } replay) return;
        List<ReplayChunkMessage> pieces;
        try
        {
            pieces = ReplayChunkMessage.Split(Vorlanx.Replays.ReplayFile.Write(replay));
        }
        catch (ArgumentException e)
        {
            _server.Log.LogError($"Match {Match}: the replay is not sent: {e.Message}");
            return;
        }
        foreach (var seat in Seats)
        {
            if (seat.Slot == 0) continue;
            foreach (var piece in pieces) To(seat, piece);
        }
    }

    private static void TakeOver(TankControls tank, Seat seat)
    {
        if (tank.GetComponent<TankBot>() is { } bot)
        {
            bot.LetGo();
            bot.Enabled = false;
        }
        tank.DriveWith(seat.Input);
    }

    private static void HandToBot(TankControls tank)
    {
        tank.DriveWith(null);
        tank.Press(0);
        if (tank.GetComponent<TankBot>() is { } bot) bot.Enabled = true;
    }

    // A seat taken mid-step counts its steps from the next one.
    private void StepsFrom(Seat seat) => seat.StepsSeen = _tick;

    private void Step()
    {
        _tick++;
        foreach (var seat in Seats)
            if (Gm.tanks[seat.Index] is { Buttons: not null } t && t.GameObject.Exists && ReferenceEquals(t.Buttons, seat.Input))
                seat.StepsSeen = _tick;
    }

    private void Snapshots()
    {
        _tanks.Clear();
        foreach (var t in Gm.tanks)
        {
            if (t is null || !t.GameObject.Exists || t.Id is < 0 or > 3) continue;
            var seat = Seats[t.Id];
            var buttons = ReferenceEquals(t.Buttons, seat.Input) ? seat.Input.Current : BotButtons(t);
            var p = t.Transform.Position;
            _tanks.Add(new BattleSnapshotMessage.Tank((byte)t.Id, dsServerSend.WireAngle(t.Transform.Rotation), p.X, p.Y, buttons));
        }
        _shells.Clear();
        World.FindObjectsOfType(_shells);
        _shellStates.Clear();
        foreach (var s in _shells)
        {
            if (s.NetId == 0 || !s.GameObject.Exists) continue;
            var p = s.Transform.Position;
            _shellStates.Add(new BattleSnapshotMessage.Shell(s.NetId, p.X, p.Y));
        }
        foreach (var seat in Seats)
        {
            if (seat.Slot == 0 || !_server.clients.TryGetValue(seat.Slot, out var client) || client.udp.endPoint is not { } endPoint) continue;
            var own = Gm.tanks[seat.Index] is { rb: { } rb } tank && tank.GameObject.Exists ? rb : null;
            var velocity = own?.Velocity ?? Vector2.Zero;
            var snapshot = new BattleSnapshotMessage(_tick, seat.Input.LastApplied, seat.Input.LastReceived, velocity.X, velocity.Y,
                own?.AngularVelocity ?? 0, _tanks, _shellStates);
            _server.SendUDPBytes(snapshot.ToFrame(), endPoint);
        }
    }

    private static byte BotButtons(TankControls t) => (byte)((t.btUp ? SeatInput.Forward : 0) | (t.btDown ? SeatInput.Backward : 0)
        | (t.btRight ? SeatInput.TurnRight : 0) | (t.btLeft ? SeatInput.TurnLeft : 0));

    private void To<T>(Seat seat, T message) where T : IMessage<T>
    {
        if (seat.Slot != 0 && _server.clients.TryGetValue(seat.Slot, out var client) && client.tcp.Generation == seat.Generation && client.tcp.IsConnected)
            client.tcp.SendBytes(message.ToFrame());
    }

    private void ToAll<T>(T message) where T : IMessage<T>
    {
        byte[]? frame = null;
        foreach (var seat in Seats)
        {
            if (seat.Slot == 0 || !_server.clients.TryGetValue(seat.Slot, out var client) || client.tcp.Generation != seat.Generation || !client.tcp.IsConnected)
                continue;
            client.tcp.SendBytes(frame ??= message.ToFrame());
        }
    }

    /// <summary>Counts the room's physics steps.</summary>
    private sealed class StepCounter(BattleRoom room) : Behaviour
    {
        protected override void FixedUpdate() => room.Step();
    }
}
