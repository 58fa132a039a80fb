/*
 * Runs one client's side of a battle that a game server decides. Messages wait in the session's
 * inbox until Drain hands them, on the main thread, to Handle, which passes them to the match
 * controller, the sample buffers, the shells or the reconciler. FixedUpdate opens a numbered step
 * for the player's buttons, and Finish records the predicted tank and sends the last steps. Update
 * then drains the inbox, blends corrections and draws the other tanks. Server seats become local
 * ids through Local, with the own tank at 0. Once _ended is set, no further message is handled.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Net;
using Vorlanx.Startup;

namespace Vorlanx.Multiplayer;

/// <summary>
/// A battle followed from a game server. The server's messages drive the match controller (seats, countdown
/// places, the clock, kills, rounds, the result); its shells are shown where it says; the other tanks are drawn
/// <see cref="InterpolationDelay"/> behind the server's time from their last samples; the own tank is predicted
/// here, step by step, from the player's buttons, which go to the server each step, and put right from each
/// snapshot. Silence from the server for <see cref="SilenceSeconds"/>, or its connection ending, ends the battle.
/// </summary>
public sealed class OnlineBattle : Behaviour
{
    /// <summary>
    /// In seconds. Drawing this far back makes it likely that samples on both sides of the drawn
    /// time have already come.
    /// </summary>
    public const double InterpolationDelay = 0.1;
    public const double SilenceSeconds = 10;
    /// <summary>
    /// Snapshot ticks are turned into seconds with this, so the server's tick has to last as long
    /// as the local physics step.
    /// </summary>
    public const double StepSeconds = GameClock.FixedStep;

    public OnlineSession? Session { get; set; }

    private readonly InputHistory _history = new();
    private readonly Reconciler _reconciler = new();
    private readonly ServerClock _clock = new();
    /// <summary>
    /// Indexed by the server's seat, not by local id.
    /// </summary>
    private readonly SnapshotBuffer[] _buffers = [new(), new(), new(), new()];
    private readonly Dictionary<int, Bullet> _shells = new();
    /// <summary>
    /// Where the last snapshot put each shell and at what server time; MoveShell derives the
    /// velocity from the difference.
    /// </summary>
    private readonly Dictionary<int, (double Time, Vector2 Position)> _shellSeen = new();
    /// <summary>
    /// Spawns wait here, at most one per seat, until the stage message or Drain places them all
    /// together.
    /// </summary>
    private readonly List<SpawnPlayerMessage> _spawns = new();
    private readonly List<DrawnSample> _drawnPending = new();
    private readonly OwnTankButtons _buttons = new();
    private GameManager? _gm;
    /// <summary>
    /// The step still collecting buttons; null from Finish until the next FixedUpdate.
    /// </summary>
    private StepRecord? _open;
    /// <summary>
    /// Starts at -1 so that the first stage reported counts as a change.
    /// </summary>
    private int _serverStage = -1;
    /// <summary>
    /// Starts at -1 so that a snapshot of tick 0 is still taken.
    /// </summary>
    private int _lastTick = -1;
    private int _lastTimed;
    private double _lastHeard;
    private bool _ended;
    private bool _resultTaken;
    // The reaction watch: the step of a driving press and where the tank stood before it.
    private int _pressStep;
    private TankState? _beforePress;
    private byte _lastButtons;

    public GameManager? Match => _gm;

    public InputHistory History => _history;

    public Reconciler Reconciler => _reconciler;

    /// <summary>True once the battle is over for this client (its result came, it was left or the server was lost).</summary>
    public bool Ended => _ended;

    private double Now => World.Clock.UnscaledTime;

    private int OwnSeat => Session?.Seat ?? 0;

    private NetStats? Stats => Session?.Stats;

    protected override void Start()
    {
        Session ??= OnlineSession.Of(World);
        _gm = FindObjectOfType<GameManager>();
        _lastHeard = Now;
        // Buttons go into the open step only; a call while none is open records nothing.
        _buttons.Pressed = b =>
        {
            if (_open is not null) _open.Buttons = b;
        };
        if (_gm is not null)
        {
            _gm.TankSpawned += OnTankSpawned;
            // Tanks that spawned before the subscription raised no event here, so they are set up
            // by hand.
            foreach (var t in _gm.tanks) if (t is not null) OnTankSpawned(t);
        }
        if (World.FindObjectOfType<GameDataOutput>(includeInactive: true) is { } readout) readout.OutputPing = () => Stats?.LastRoundTripMs ?? GameDataOutput.NoPing;
        // Has to come last: Handle drops messages while _gm is null, and those already queued may
        // spawn tanks, which need the handler above.
        Drain();
    }

    protected override void OnDestroy()
    {
        if (_gm is not null) _gm.TankSpawned -= OnTankSpawned;
        // Leaving the battle's scene, however it happens, leaves the game server.
        if (Session is { } session)
        {
            // The result or a lost connection may have ended the session already, so End has to
            // bear a second call.
            session.End();
            World.Services.Remove(session);
        }
    }

    // ----- the own tank's steps -----

    protected override void FixedUpdate()
    {
        if (_ended || Session is null) return;
        // Closes the previous step, whose physics has run by now, before the next opens. With two
        // steps in a frame, the second FixedUpdate finishes step 7 and opens 8, and Update
        // finishes 8.
        Finish();
        _open = _history.Begin();
    }

    /// <summary>The step just run: the predicted tank after it, then the datagram with the last steps.</summary>
    private void Finish()
    {
        // Called from both FixedUpdate and Update; clearing _open makes the second call do
        // nothing, so a step is recorded and sent once.
        if (_open is not { } record) return;
        _open = null;
        var own = OwnTank;
        // The body may be partway through a correction that BlendOwnTank is still feeding in, so
        // the state goes through the reconciler's Target instead of being stored raw.
        if (own is not null) record.State = _reconciler.Target(StateOf(own));
        WatchReaction(record);
        // OnSnapshot measures the round trip from this time once the server reports the step as
        // received.
        record.SentAt = Now;
        Session?.SendDatagram(_history.Window());
    }

    /// <summary>
    /// Measures how many steps pass between a new driving press and the predicted tank moving. One
    /// press is watched at a time; _pressStep is 0 when none is.
    /// </summary>
    private void WatchReaction(StepRecord record)
    {
        // Only the low four bits count as driving; other buttons start no watch.
        var driving = (byte)(record.Buttons & 0x0f);
        var tank = OwnTank;
        if (tank is null || !tank.canPlay)
        {
            _pressStep = 0;
            _lastButtons = driving;
            return;
        }
        // True when a driving bit is set that the step before lacked: from 1 to 3 is a press, from
        // 3 to 1 only a release.
        if (driving != 0 && (_lastButtons & driving) != driving && _pressStep == 0)
        {
            _pressStep = record.Step;
            // The state after the previous step is where the tank stood before the press could
            // act.
            _beforePress = _history.Find(record.Step - 1)?.State;
        }
        _lastButtons = driving;
        if (_pressStep == 0 || record.State is not { } now || _beforePress is not { } before) return;
        // The small margins keep rounding noise from counting as movement. A press at step 40 with
        // movement first seen after step 41 gives 1. A tank that stays put for more than 50 steps
        // ends the watch without a figure.
        if (Vector2.Distance(now.Position, before.Position) > 1e-4f || MathF.Abs(now.Angle - before.Angle) > 1e-3f)
        {
            NetStats.Add(Stats!.Reactions, record.Step - _pressStep);
            _pressStep = 0;
        }
        else if (record.Step - _pressStep > 50) _pressStep = 0;
    }

    /// <summary>
    /// Null also when the tank's object has been destroyed, so callers need no check of their own.
    /// </summary>
    private TankControls? OwnTank => _gm?.tanks[0] is { } t && t.GameObject.Exists ? t : null;

    private static TankState StateOf(TankControls tank)
    {
        var rb = tank.rb ?? tank.GetComponent<Rigidbody2D>();
        // Without a body the transform gives the place, and the tank counts as standing still.
        if (rb is null) return new TankState(new Vector2(tank.Transform.Position.X, tank.Transform.Position.Y), tank.Transform.Rotation, default, 0);
        return new TankState(rb.Position, rb.Rotation, rb.Velocity, rb.AngularVelocity);
    }

    protected override void Update()
    {
        if (Session is null) return;
        // Before Drain, so that the newest step has its predicted state when a snapshot is
        // reconciled against the history.
        Finish();
        Drain();
        if (_ended) return;
        BlendOwnTank();
        DrawRemoteTanks();
        // Checked after Drain has renewed _lastHeard, so a long frame with messages waiting is not
        // taken for silence.
        if (Now - _lastHeard > SilenceSeconds) ConnectionLost($"nothing from the game server for more than {SilenceSeconds:0} s");
    }

    // ----- messages -----

    /// <summary>Takes everything the server has sent since the last frame, in order.</summary>
    public void Drain()
    {
        if (Session is null) return;
        var any = false;
        // Stops as soon as a message ends the battle; what follows it stays in the queue.
        while (!_ended && Session.Inbox.TryDequeue(out var message))
        {
            any = true;
            Handle(message);
        }
        if (any && !_ended) _lastHeard = Now;
        // A player who comes in while a round is fought gets the live tanks without a countdown.
        if (_spawns.Count > 0 && _serverStage == MatchStage.Fighting && !_ended)
        {
            // Done after the loop, so that spawns arriving together are placed together.
            // PlaceTanks empties _spawns, which keeps this from repeating each frame.
            PlaceTanks();
            _gm?.StartRound();
        }
    }

    /// <summary>One message of the game server.</summary>
    public void Handle(object message)
    {
        // Seats outside 0 to 3 fail the guards below and match no case, so they never index the
        // arrays of four.
        if (_gm is null || _ended) return;
        switch (message)
        {
            case SeatJoinedMessage s when s.Seat is >= 0 and < 4:
                _gm.FollowSeat(Local(s.Seat), s.Nickname, s.TankSkin, s.TankSticker, s.TankEffect);
                break;
            case SpawnPlayerMessage s when s.PlayerId is >= 0 and < 4:
                // A later spawn for the same seat replaces the earlier one.
                _spawns.RemoveAll(x => x.PlayerId == s.PlayerId);
                _spawns.Add(s);
                break;
            case MatchStateMessage m:
                OnMatchState(m);
                break;
            case BattleSnapshotMessage s:
                OnSnapshot(s);
                break;
            case BulletShootMessage b:
                OnShoot(b);
                break;
            case BulletReachedEnemyMessage e:
                EndShell(e.BulletId, e.Position);
                // The message names no shooter; the seat is worked out from the bullet id.
                _gm.FollowKill(Local(e.DestroyedPlayerId), Local(SeatMap.ShooterSeat(e.BulletId)), e.Bounced);
                break;
            case BulletReachedTeammateMessage t:
                EndShell(t.BulletId, t.Position);
                break;
            case ReplayChunkMessage chunk:
                TakeReplayChunk(chunk);
                break;
            case MatchResultMessage r when !_resultTaken:
                // Replay pieces have to arrive before the result, because nothing is handled once
                // _ended is set.
                _resultTaken = true;
                _ended = true;
                Session?.End();
                _gm.FollowMatchEnd(r.Win, r.Kills, r.Deaths);
                break;
            case PlayerDisconnectedMessage left when left.PlayerId is >= 0 and < 4 && Local(left.PlayerId) != 0:
                // The seat's bot drives on (its tank keeps coming in the snapshots); the others are told the person left.
                var id = Local(left.PlayerId);
                if (_gm.client[id] is { } who) _gm.killFeed?.SendDisconnectionToChat(who.Nickname, id % 2 == 0);
                break;
            case LinkClosed closed:
                ConnectionLost(closed.Reason);
                break;
        }
    }

    /// <summary>
    /// Use the result for the controller's tanks and clients, and the plain seat for _buffers;
    /// mixing them up shows one player's data on another's tank.
    /// </summary>
    private int Local(int seat) => SeatMap.LocalId(seat, OwnSeat);

    private readonly List<byte> _replayBytes = new();
    /// <summary>
    /// The index of the piece expected next; int.MaxValue once the replay has been given up.
    /// </summary>
    private int _replayPieces;

    /// <summary>The match's replay, piece by piece in order; once whole it is kept like a bot battle's (a bad or foreign
    /// file is only logged).</summary>
    private void TakeReplayChunk(ReplayChunkMessage chunk)
    {
        // With a count of 3, pieces 0, 1 and 2 pass in that order. A gap, a repeat or a piece
        // beyond the count fails, and after that the int.MaxValue mark makes later pieces fail
        // too.
        if (chunk.Index != _replayPieces || _replayPieces >= chunk.Count)
        {
            World.Log.LogWarning($"The replay's piece {chunk.Index} of {chunk.Count} came out of order; the replay is not kept.");
            _replayPieces = int.MaxValue;
            return;
        }
        _replayPieces++;
        _replayBytes.AddRange(chunk.Data);
        if (_replayPieces < chunk.Count) return;
        var load = Vorlanx.Replays.ReplayFile.Read(_replayBytes.ToArray());
        if (load.Replay is not { } replay)
        {
            World.Log.LogWarning(load.Describe("The match's replay"));
            return;
        }
        // The replay is turned to the own seat first, so the match and the library get the same
        // view of it.
        var mine = replay.For(OwnSeat);
        _gm?.ReplayReceived(mine);
        Vorlanx.Replays.ReplayLibrary.Of(World)?.Add(mine);
    }

    private void OnMatchState(MatchStateMessage m)
    {
        var gm = _gm!;
        var (ours, theirs) = SeatMap.Score(m, OwnSeat);
        // Compared before _serverStage is updated below. A state repeating the same stage renews
        // only score and time, so a round is not started or ended twice.
        var changed = m.Stage != _serverStage;
        if (changed && m.Stage is MatchStage.RoundBreak or MatchStage.MatchOver && m.RoundWinner >= 0)
            gm.FollowRoundEnd(SeatMap.RoundWinner(m.RoundWinner, OwnSeat), ours, theirs);
        else
        {
            gm.FollowScore(ours, theirs);
            if (changed && m.Stage == MatchStage.Countdown) PlaceTanks();
            else if (changed && m.Stage == MatchStage.Fighting)
            {
                // After a countdown the list is normally empty and the tanks stay; it has entries
                // when spawns came without a countdown being seen.
                if (_spawns.Count > 0) PlaceTanks();
                gm.StartRound();
            }
        }
        _serverStage = m.Stage;
        gm.FollowTime(m.Time);
        _lastTimed = m.Time;
    }

    /// <summary>The round's tanks where the server put them.</summary>
    private void PlaceTanks()
    {
        // Indexed by local id; a seat without a spawn stays null.
        var places = new (Vector3 Position, float Rotation)?[4];
        foreach (var s in _spawns) places[Local(s.PlayerId)] = (s.Position, AngleOf(s.Rotation));
        _spawns.Clear();
        // Old samples would make the other tanks slide from last round's places to the new ones.
        foreach (var b in _buffers) b.Clear();
        foreach (var shell in _shells.Values) if (shell.GameObject.Exists) World.Destroy(shell.GameObject);
        _shells.Clear();
        _shellSeen.Clear();
        _reconciler.Reset();
        _gm!.FollowCountdown(places);
    }

    /// <summary>The angle in degrees of a rotation about the playing plane's normal.</summary>
    public static float AngleOf(Quaternion q)
    {
        // For Z and W both 0.7071, Atan2 gives 45 degrees, doubled to 90. With Z negative it gives
        // -90, which the next line turns into 270.
        var degrees = 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        // The first remainder can be negative, so a turn is added; the second brings the sum back
        // below 360.
        return ((degrees % 360) + 360) % 360;
    }

    private void OnTankSpawned(TankControls tank)
    {
        if (tank.Id == 0)
        {
            // The tank is driven by the same object whose Pressed callback fills the open step, so
            // prediction and server get the same buttons.
            tank.DriveWith(_buttons);
            // The steps predicted so far were of another tank (or none): nothing to compare this one with.
            foreach (var record in _history.Records) record.State = null;
            _reconciler.Reset();
            return;
        }
        // The server decides how this tank moves; a bot left running here would drive it as well.
        if (tank.GetComponent<TankBot>() is { } bot) bot.Enabled = false;
        if (tank.GetComponent<Rigidbody2D>() is { } rb)
        {
            // Kinematic, so that local forces and collisions do not push it off the positions
            // DrawRemoteTanks sets.
            rb.BodyType = RigidbodyType2D.Kinematic;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
        var entry = _gm?.client[tank.Id];
        var view = tank.GetComponent<PlayerManager>() ?? tank.GameObject.AddComponent<PlayerManager>();
        view.TakeIdentity(SeatMap.Seat(tank.Id, OwnSeat), entry?.Nickname ?? "", entry?.TankSkin ?? 0, entry?.TankSticker ?? 0, entry?.TankEffect ?? 0, local: false);
        view.PlaceAt(tank.Transform.Position, tank.Transform.Rotation);
    }

    private void OnSnapshot(BattleSnapshotMessage s)
    {
        Stats?.CountSnapshot();
        // Datagrams can come late or twice. Such a snapshot is counted in the figures but must not
        // move anything back.
        if (s.Tick <= _lastTick) return;
        _lastTick = s.Tick;
        var serverTime = s.Tick * StepSeconds;
        _clock.Observe(serverTime, Now);
        foreach (var t in s.Tanks)
        {
            if (t.Seat > 3) continue;
            var id = Local(t.Seat);
            // Between rounds the server may already have put the next round's tank on its pad (the datagram can
            // overtake the stream's spawn): the round's own tank is only compared while its round is on.
            if (id == 0)
            {
                if (_serverStage is MatchStage.Countdown or MatchStage.Fighting) Reconcile(s, t);
            }
            else _buffers[t.Seat].Add(new TankSample(serverTime, new Vector2(t.X, t.Y), t.Angle));
        }
        // Runs after the new samples are stored, since they may be the ones that earlier drawn
        // positions wait for.
        ResolveDrawErrors();
        foreach (var shell in s.Shells) MoveShell(shell, serverTime);
        // Several snapshots can report the same last step, and timing it again would make the trip
        // look longer, so only a newer step counts. Sent at 12.000 and seen at 12.045 gives 45 ms,
        // including the wait for this frame.
        if (_history.Find(s.LastReceived) is { SentAt: var sent } && !double.IsNaN(sent) && s.LastReceived > _lastTimedStep)
        {
            _lastTimedStep = s.LastReceived;
            Stats?.AddRoundTrip((Now - sent) * 1000);
        }
    }

    private int _lastTimedStep;

    private void Reconcile(BattleSnapshotMessage s, BattleSnapshotMessage.Tank t)
    {
        if (OwnTank is not { } tank || tank.GetComponent<Rigidbody2D>() is not { } rb) return;
        var server = new TankState(new Vector2(t.X, t.Y), t.Angle, new Vector2(s.OwnVelocityX, s.OwnVelocityY), s.OwnAngularVelocity);
        // Compares the server's state with the one recorded for the step it last applied, not with
        // the present one, which is ahead by the steps still under way. Null means there is
        // nothing to correct.
        if (_reconciler.Reconcile(_history, s.LastApplied, server, StateOf(tank)) is not { } done) return;
        NetStats.Add(Stats!.Corrections, done.Size);
        if (done.Size > Reconciler.SnapDistance)
            World.Log.Log($"The own tank was {done.Size:0.##} units off the server's at step {s.LastApplied} (tick {s.Tick}, stage {_gm?.Stage}); it jumps there.");
        // The body takes this state at once; whatever the reconciler still holds as pending is
        // added by BlendOwnTank in later frames.
        rb.Position = done.Body.Position;
        rb.Rotation = done.Body.Angle;
        rb.Velocity = done.Body.Velocity;
        rb.AngularVelocity = done.Body.AngularVelocity;
    }

    private void BlendOwnTank()
    {
        if (!_reconciler.Pending || OwnTank?.GetComponent<Rigidbody2D>() is not { } rb) return;
        var (position, angle) = _reconciler.TakeBlend();
        // Added, not assigned, because physics steps keep moving the body while a correction is
        // blended in.
        rb.Position += position;
        rb.Rotation += angle;
    }

    // ----- the other tanks -----

    private void DrawRemoteTanks()
    {
        if (_gm is null || !_clock.Known) return;
        var at = _clock.Now(Now) - InterpolationDelay;
        for (var id = 1; id < 4; id++)
        {
            if (_gm.tanks[id] is not { } tank || !tank.GameObject.Exists) continue;
            var seat = SeatMap.Seat(id, OwnSeat);
            var buffer = _buffers[seat];
            // Without a pair of samples around the time, the tank stays where it was last drawn.
            if (!buffer.TryBracket(at, out var a, out var b, out var t)) continue;
            var view = tank.GetComponent<PlayerManager>();
            Vector2 position;
            float angle;
            if (view is not null)
            {
                var z = tank.Transform.Position.Z;
                // The view is fed only when the pair changes. Angles are compared by DeltaAngle,
                // so 370 and 10 count as the same.
                if (view.toPos != new Vector3(b.Position, z) || view.fromPos != new Vector3(a.Position, z) || MathF.Abs(Mathx.DeltaAngle(view.toRot, b.Angle)) > 1e-4f)
                {
                    // The older sample goes first: the code relies on the second call moving it to
                    // fromPos and leaving the newer one in toPos.
                    view.SetPosition(new Vector3(a.Position, z), a.Angle);
                    view.SetPosition(new Vector3(b.Position, z), b.Angle);
                }
                var p = Vector3.Lerp(view.fromPos, view.toPos, t);
                position = new Vector2(p.X, p.Y);
                angle = view.fromRot + (view.toRot - view.fromRot) * t;
            }
            else
            {
                position = Vector2.Lerp(a.Position, b.Position, t);
                angle = SnapshotBuffer.Lerp(a.Angle, b.Angle, t);
            }
            if (tank.GetComponent<Rigidbody2D>() is { } rb)
            {
                rb.Position = position;
                rb.Rotation = angle;
            }
            else
            {
                tank.Transform.Position = new Vector3(position, tank.Transform.Position.Z);
                tank.Transform.Rotation = angle;
            }
            var drawn = new DrawnSample(seat, at, position);
            NetStats.Add(Stats!.Drawn, drawn);
            // The cap keeps the list bounded if samples stop coming; positions beyond it are drawn
            // but their error is not measured.
            if (_drawnPending.Count < 1024) _drawnPending.Add(drawn);
        }
    }

    /// <summary>Each drawn sample whose time the server's samples now reach: how far it stood from them.</summary>
    private void ResolveDrawErrors()
    {
        var stats = Stats;
        _drawnPending.RemoveAll(d =>
        {
            var buffer = _buffers[d.Seat];
            // A position drawn for time 5.03 waits while the newest sample is at 5.00 and is
            // measured once one at 5.05 is in.
            if (buffer.Newest is not { } newest || newest.Time < d.ServerTime) return false;
            if (stats is not null && buffer.TrySample(d.ServerTime, out var truth, out _))
                NetStats.Add(stats.DrawErrors, Vector2.Distance(truth, d.Position));
            return true;
        });
    }

    // ----- shells -----

    private void OnShoot(BulletShootMessage b)
    {
        var gm = _gm!;
        var shooter = Local(SeatMap.ShooterSeat(b.BulletId));
        var tank = shooter is >= 0 and < 4 ? gm.tanks[shooter] : null;
        // If the shooter has no tank here, any tank's shell template serves, so the shell is still
        // shown.
        var template = tank?.View.bulletTemplate ?? gm.tanks.FirstOrDefault(t => t?.View.bulletTemplate is not null)?.View.bulletTemplate;
        if (template is null) return;
        var go = World.Instantiate(template, b.Position, b.Angle);
        var shell = go.GetComponent<Bullet>();
        if (shell is null)
        {
            World.Destroy(go);
            return;
        }
        // Id holds the shooter's local id, while NetId keeps the server's number, by which later
        // messages find the shell.
        shell.Id = shooter;
        shell.NetId = b.BulletId;
        // Shown only: the server moves it and says what it hits.
        foreach (var c in go.GetComponentsInChildren<Collider2D>(true)) c.IsTrigger = true;
        if (go.GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.BodyType = RigidbodyType2D.Kinematic;
            // A first guess from the shell's own speed, with angle 0 along positive Y; MoveShell
            // replaces it once two snapshots have shown the shell.
            rb.Velocity = Mathx.Rotate(Vector2.UnitY, b.Angle) * shell.speed;
        }
        // A bullet id used again replaces the shell still shown under it, which would otherwise
        // stay with nothing to end it.
        if (_shells.Remove(b.BulletId, out var old) && old.GameObject.Exists) World.Destroy(old.GameObject);
        _shells[b.BulletId] = shell;
        if (shooter != 0 && tank is not null && tank.GameObject.Exists) tank.Shot();
    }

    private void MoveShell(BattleSnapshotMessage.Shell s, double serverTime)
    {
        // A snapshot can arrive before the shot's own message; its shell is then passed over until
        // that has created it.
        if (!_shells.TryGetValue(s.BulletId, out var shell) || !shell.GameObject.Exists) return;
        var at = new Vector2(s.X, s.Y);
        var rb = shell.GetComponent<Rigidbody2D>();
        // From (0, 0) at 2.00 s to (1, 0) at 2.05 s gives 20 units a second. The time check also
        // rules out dividing by zero.
        if (_shellSeen.TryGetValue(s.BulletId, out var seen) && serverTime > seen.Time && rb is not null)
            rb.Velocity = (at - seen.Position) / (float)(serverTime - seen.Time);
        _shellSeen[s.BulletId] = (serverTime, at);
        // Drawn where the server has it now, by its estimated time.
        var ahead = (float)Math.Clamp(_clock.Now(Now) - serverTime, 0, 0.5);
        // At 20 units a second and 0.04 s ahead, the shell is shown 0.8 units further on. The
        // limit of half a second keeps a poor clock estimate from throwing it far away.
        var shown = at + (rb?.Velocity ?? Vector2.Zero) * ahead;
        if (rb is not null) rb.Position = shown;
        else shell.Transform.Position = new Vector3(shown, shell.Transform.Position.Z);
    }

    private void EndShell(int bulletId, Vector3 where)
    {
        // Forgotten even when no shell is shown, so that a reused id does not take its velocity
        // from an old position.
        _shellSeen.Remove(bulletId);
        if (!_shells.Remove(bulletId, out var shell) || !shell.GameObject.Exists) return;
        if (shell.GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.Position = new Vector2(where.X, where.Y);
            rb.Velocity = Vector2.Zero;
        }
        // The transform is set as well as the body, so that Destroyed finds the shell at the
        // server's point of impact without waiting for a physics step.
        shell.Transform.Position = new Vector3(where.X, where.Y, shell.Transform.Position.Z);
        shell.Destroyed();
    }

    /// <summary>The shell of a bullet id, while it flies.</summary>
    public Bullet? Shell(int bulletId) => _shells.TryGetValue(bulletId, out var b) && b.GameObject.Exists ? b : null;

    // ----- the end -----

    private void ConnectionLost(string reason)
    {
        // Only the first ending counts: a closed link after the result, or after silence, changes
        // nothing.
        if (_ended) return;
        _ended = true;
        World.Log.LogWarning($"The online battle ends: {OnlineLobby.LogSafe(reason)}");
        Session?.End();
        // Set before the scene change, so the notice is already there when the login scene starts.
        World.Services.Set(new LoginNotice(OnlineLobby.ConnectionLostKey));
        var scenes = World.Scenes;
        // Loaded only if the scene list has it. Leaving this scene runs OnDestroy, which removes
        // the session from the services.
        if (scenes.Scenes.Any(s => s.BuildIndex == SceneCatalog.Login)) scenes.LoadScene(SceneCatalog.Login);
    }
}
