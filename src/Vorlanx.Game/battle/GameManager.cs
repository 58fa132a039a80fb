using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Battle;

/// <summary>The controller of a battle: roster, join schedule, rounds, stages, score and match end.</summary>
public sealed class GameManager : Behaviour
{
    public const int LoginSceneIndex = SceneCatalog.Login;

    /// <summary>The battle's settings.</summary>
    public GameManagerTuning Tuning { get; init; } = GameManagerTuning.Default;
    /// <summary>The templates the battle scene hands over.</summary>
    public GameManagerView View { get; } = new();

    // ----- found when the battle starts -----
    public KillFeed? killFeed { get; private set; }
    public CameraConstantWidth? camScript { get; private set; }
    public MenuSoundManager? soundManager { get; private set; }
    public GameUIManager? uiManager { get; private set; }
    public Spawnpoints? sp { get; private set; }
    public Camera? cam { get; private set; }
    public GameObject? mainCanvas { get; private set; }
    public UIText? mateNick { get; private set; }
    public GameObject? mateV { get; private set; }
    public RectTransform? mateVRect { get; private set; }
    private SkinManager? skinManager;
    private GameObject? mainCam;

    // ----- state -----
    public int playersCount { get; private set; }
    public Clients?[] client { get; } = new Clients?[4];
    public TankControls?[] tanks { get; } = new TankControls?[4];
    public int[] row { get; } = new int[3];
    public int localPlayerId { get; private set; }
    public int teamWon { get; private set; } = -1;
    public int[] score { get; } = new int[2];
    public int time { get; private set; }
    public int Stage { get; private set; }
    public int Gamemode { get; private set; }
    private bool accepted;
    /// <summary>The signed-in user id, from the profile session; empty when nobody is signed in.</summary>
    public string tokk => ProfileSession.Of(World)?.UserId ?? "";
    public int lastKilled1or3 { get; private set; } = 1;
    public GameObject? teammateTarget { get; private set; }
    private Vector3 toPos;
    private GameObject? rnOur;
    public SceneLoad? asyncLoad { get; private set; }

    /// <summary>Whether the connectivity monitor reports a connection; present until one exists.</summary>
    public Func<bool> HaveConnection { get; private set; } = () => true;

    /// <summary>The connectivity monitor tells the battle whether it has a connection (the end-of-round banner shows only with one).</summary>
    public void WatchConnection(Func<bool> haveConnection) => HaveConnection = haveConnection;

    /// <summary>A participant's tank is on its spawn point: the match counts it in <see cref="tanks"/>.</summary>
    public void PlaceTank(int id, TankControls tank) => tanks[id] = tank;

    /// <summary>A shell of <paramref name="shooter"/> destroyed a tank: an enemy's kill (1 or 3) is where the camera turns once the player's team is gone.</summary>
    public void NoteKill(int shooter)
    {
        if (shooter == 1 || shooter == 3) lastKilled1or3 = shooter;
    }

    /// <summary>The player was away from a running battle for <paramref name="seconds"/> the countdown did not see: they count as played.</summary>
    public void TimeAway(int seconds) => time -= seconds;

    // Fixtures of tests: a stage, a clock or a score set as they stand, with nothing raised.
    internal void SetStageForTest(int stage) => Stage = stage;
    internal void SetTimeForTest(int seconds) => time = seconds;
    internal void SetTeamWonForTest(int team) => teamWon = team;
    internal void SetTeammateTargetForTest(GameObject? target) => teammateTarget = target;
    internal void SetScoreForTest(int ours, int theirs) => (score[0], score[1]) = (ours, theirs);
    internal void ForgetTankForTest(int id) => tanks[id] = null;

    /// <summary>Raised when a stage begins, with the new stage.</summary>
    public event Action<int>? StageChanged;

    /// <summary>Who decides this battle's rules: a bot battle's own world unless a <see cref="SeatPlan"/> said otherwise.</summary>
    public MatchAuthority Authority { get; private set; } = MatchAuthority.Local;

    /// <summary>The seating of a hosted or followed battle; null in a bot battle.</summary>
    public SeatPlan? Plan { get; private set; }

    /// <summary>Raised when a participant's join notice is given, with its id.</summary>
    public event Action<int>? SeatAnnounced;

    /// <summary>Raised for every tank put on a spawn point, before its first step.</summary>
    public event Action<TankControls>? TankSpawned;

    /// <summary>Raised when a tank fires a shell (not in a followed battle, whose shells come from its server).</summary>
    public event Action<TankControls, Bullet>? ShellFired;

    /// <summary>Raised when a shell is gone, with the tank it destroyed, if it destroyed one.</summary>
    public event Action<Bullet, TankControls?>? ShellEnded;

    /// <summary>Raised once when a hosted match is over (a hosted world loads no next scene).</summary>
    public event Action? MatchFinished;

    internal void OnShellFired(TankControls tank, Bullet shell) => ShellFired?.Invoke(tank, shell);

    internal void OnShellEnded(Bullet shell, TankControls? destroyed) => ShellEnded?.Invoke(shell, destroyed);

    private bool Hosted => Authority == MatchAuthority.Host;

    /// <summary>The rules of a hosted battle: hosted, or the replay of one.</summary>
    private bool HostedRules => Hosted || (Replaying && Plan?.Replay?.Hosted == true);

    /// <summary>The battle step the first countdown began in; -1 before it.</summary>
    public long FirstCountdownStep { get; private set; } = -1;

    /// <summary>True while a recorded battle is played back: every tank follows its recorded buttons.</summary>
    public bool Replaying => Authority == MatchAuthority.Replay;

    /// <summary>The battle's seed: the rules draw from <see cref="Rules"/>, made from it, and nothing else.</summary>
    public int Seed { get; private set; }

    /// <summary>What the rules draw (identities, join delays, spawns), apart from the bots' thinking, so a replay with no bots
    /// draws the same.</summary>
    public Rng Rules { get; private set; } = new(0);

    /// <summary>Physics steps of this battle so far; the rules count their time in them, whatever the frame length.</summary>
    public long Step { get; private set; }

    /// <summary>Rounds decided so far, in order.</summary>
    public IReadOnlyList<RoundResult> Rounds => _rounds;

    /// <summary>Raised when a round is decided (after the score changed).</summary>
    public event Action<RoundResult>? RoundDecided;

    /// <summary>Raised once when the match is over, before the end board shows (every authority).</summary>
    public event Action<bool>? MatchOver;

    /// <summary>The recording of this battle's buttons; null where nothing is recorded.</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>A followed battle's replay, as its server sent it at the end; null until then.</summary>
    public Replays.Replay? ReceivedReplay { get; private set; }

    /// <summary>The server sent the followed battle's replay at its end.</summary>
    public void ReplayReceived(Replays.Replay replay) => ReceivedReplay = replay;

    /// <summary>The recording played back; null unless <see cref="Replaying"/>.</summary>
    public ReplayPlayback? Playback { get; private set; }

    private readonly List<RoundResult> _rounds = new();
    private readonly List<(long At, Action Do)> _scheduled = new();
    private long _nextTickAt = long.MaxValue;
    public const int StepsPerSecond = 50;

    /// <summary>True in a battle whose rules a server elsewhere decides.</summary>
    public bool Following => Authority == MatchAuthority.Follower;

    /// <summary>Stores the match's result in the player's profile.</summary>
    public MatchReporter Reporter { get; }

    /// <summary>False until the profile can be stored; the end board then reveals the lobby button at once.</summary>
    public bool ResultReportingAvailable => Reporter.Available;

    public GameManager() => Reporter = new MatchReporter(this);

    protected override void Awake()
    {
        Plan = SeatPlan.Take(World);
        Authority = Plan?.Authority ?? MatchAuthority.Local;
        Seed = Plan?.Seed ?? World.Rng.Int(0, int.MaxValue - 1);
        Rules = new Rng(Seed);
        if (Authority is MatchAuthority.Local or MatchAuthority.Host) Recorder = new ReplayRecorder(this);
        if (Replaying && Plan?.Replay is { } replay) Playback = new ReplayPlayback(this, replay);
    }

    protected override void Start()
    {
        if (!Hosted && !Replaying) Reporter.AddDeathsStart();
        playersCount = 0;
        Stage = MatchStage.Waiting;
        localPlayerId = 0;
        time = Rules.Int(20, 30);
        camScript = FindObjectOfType<CameraConstantWidth>();
        sp = FindObjectOfType<Spawnpoints>();
        // A replay plays by the mode it was recorded in, whatever the hangar chose since.
        Gamemode = Plan?.Replay?.Mode ?? PrefKeys.GM.Get(World.Prefs);
        var hud = FindObjectOfType<GameUIManager>();
        if (hud is null && View.gameUI is not null) hud = World.Instantiate(View.gameUI).GetComponent<GameUIManager>();
        uiManager = hud;
        mainCanvas = hud?.GameObject.GetComponentInParent<Canvas>()?.GameObject ?? hud?.GameObject;
        soundManager = FindObjectOfType<MenuSoundManager>();
        killFeed = FindObjectOfType<KillFeed>();
        skinManager = FindObjectOfType<SkinManager>();
        if (hud is not null)
        {
            mateV = hud.View.mateV;
            mateNick = hud.View.mateNick;
            mateVRect = hud.View.mateVRect;
        }
        mateV?.SetActive(true);
        ChangeTime();
        hud?.View.WaitForPlayers?.SetActive(true);
        cam = Camera.Main(World);
        mainCam = cam?.GameObject;
        // A followed battle's participants, stages and clock come from its server.
        if (Following) return;
        if (Replaying) GameObject.AddComponent<ReplayDirector>();
        if (HostedRules) SeatEveryone();
        else Connected();
        row[0] = Rules.Int(1, 3);
        row[1] = row[0] == 3 ? 1 : row[0] + 1;
        row[2] = row[1] == 3 ? 1 : row[1] + 1;
        Connected();
        _nextTickAt = Step + StepsPerSecond;
    }

    /// <summary>Runs the action after the given seconds of physics steps.</summary>
    private void AfterSteps(float seconds, Action action) =>
        _scheduled.Add((Step + (long)Math.Round(seconds * StepsPerSecond), action));

    /// <summary>The rules' clock: stage seconds and scheduled calls, each in its own physics step.</summary>
    private void RunRules()
    {
        Step++;
        if (Step >= _nextTickAt)
        {
            _nextTickAt += StepsPerSecond;
            time -= 1;
            ChangeTime();
        }
        for (var i = 0; i < _scheduled.Count; i++)
        {
            if (_scheduled[i].At > Step) continue;
            var action = _scheduled[i].Do;
            _scheduled.RemoveAt(i--);
            action();
        }
    }

    /// <summary>Hosted: every seat's entry, people as the plan names them and bots generated; seat 0 is announced now.</summary>
    private void SeatEveryone()
    {
        if (View.clientTemplate is null) return;
        for (var id = 0; id < 4; id++)
        {
            var entry = World.Instantiate(View.clientTemplate).GetComponent<Clients>();
            client[id] = entry;
            if (entry is null) continue;
            if (Plan?.Replay is { } replay && replay.Seats[id] is { Bot: false } person)
            {
                entry.Initialize(person.Nickname, person.TankSkin, person.TankSticker, person.TankEffect, id);
                entry.aiType = TankBot.DefaultAiType;
            }
            else if (Plan?.Replay is null && Plan?.People[id] is { } p)
            {
                entry.Initialize(p.Nickname, p.TankSkin, p.TankSticker, p.TankEffect, id);
                // The brain that takes over should the person leave.
                entry.aiType = TankBot.DefaultAiType;
            }
            else entry.InitializeB(id, Rules);
            Plan?.Replay?.Seat(entry, id);
        }
        playersCount = 1;
        SeatAnnounced?.Invoke(0);
    }

    public void SendConnection()
    {
        if (View.clientTemplate is null) return;
        var entry = World.Instantiate(View.clientTemplate).GetComponent<Clients>();
        if (entry is null) return;
        client[0] = entry;
        entry.Nickname = skinManager?.Nickname ?? "";
        entry.TankSkin = skinManager?.tankId ?? 0;
        entry.TankSticker = skinManager?.stickerId ?? 0;
        entry.TankEffect = skinManager?.effectId ?? 0;
        entry.Id = 0;
        if (Plan?.Replay is { } replay) replay.Seat(entry, 0);
        killFeed?.SendConnectionToChat(entry.Nickname, true, true);
        SeatAnnounced?.Invoke(0);
    }

    public void Connected()
    {
        if (playersCount == 0)
        {
            SendConnection();
            playersCount = 1;
            return;
        }
        if (View.clientTemplate is null) return;
        for (var id = 1; id <= 3 && !HostedRules; id++)
        {
            var entry = World.Instantiate(View.clientTemplate).GetComponent<Clients>();
            client[id] = entry;
            entry?.InitializeB(id, Rules);
            if (entry is not null && Plan?.Replay is { } replay) replay.Seat(entry, id);
        }
        playersCount = 4;
        var rng = Rules;
        AfterSteps(rng.Float(1, 6), () =>
        {
            Announce(row[0]);
            AfterSteps(rng.Float(0, 4), () =>
            {
                Announce(row[1]);
                AfterSteps(rng.Float(0, 4), () =>
                {
                    Announce(row[2]);
                    AfterSteps(rng.Float(2, 5), HostedRules ? StartWhenReady : StartMatch);
                });
            });
        });
    }

    private void Announce(int id)
    {
        var c = client[id];
        if (c is null) return;
        killFeed?.SendConnectionToChat(c.Nickname, localPlayerId % 2 == c.Id % 2, false);
        SeatAnnounced?.Invoke(id);
    }

    private long _readySince = -1;

    // Hosted: the first countdown waits for the people of the match, but not for ever.
    private void StartWhenReady()
    {
        if (_readySince < 0) _readySince = Step;
        // A replay's people come when they came.
        var ready = Plan?.Replay is { } replay ? Step >= replay.ReadyStep : Plan?.Ready() ?? true;
        if (Plan is { } plan && !ready && (Step - _readySince) < plan.WaitSeconds * StepsPerSecond)
        {
            AfterSteps(0.25f, StartWhenReady);
            return;
        }
        StartMatch();
    }

    public void ChangeTime()
    {
        var t = time;
        if (uiManager?.View.Timer is { } timer) timer.Color = t <= 5 && Stage == MatchStage.Fighting ? Color.Red : Color.White;
        if (time >= 0 && time <= 3 && Stage == MatchStage.Countdown) soundManager?.Call4SecSound();
        if (time <= 0 && !Following)
        {
            switch (Stage)
            {
                case MatchStage.Countdown: StartRound(); break;
                case MatchStage.Fighting: teamWon = 0; AllTeamDead(); break;
                case MatchStage.RoundBreak: RemoveTanks(); StartMatch(); break;
                case MatchStage.MatchOver: MatchEnded(score[0] > 6); break;
            }
            // Stage 0 has no transition of its own; the join schedule ends it.
            if (Stage != MatchStage.Waiting) ChangeTime();
        }
        if (uiManager?.View.Timer is { } text) text.Text = FormatTime(t);
    }

    // The texts of every value a stage counts down from (96 at most), made once, so the ticks allocate nothing.
    private static readonly string[] TimeTexts = Enumerable.Range(0, 100).Select(MakeTimeText).ToArray();

    /// <summary>"m:ss" of a countdown value.</summary>
    public static string FormatTime(int t)
    {
        if (t < 0) t = 0;
        return t < TimeTexts.Length ? TimeTexts[t] : MakeTimeText(t);
    }

    private static string MakeTimeText(int t)
    {
        // For 65 this gives 1 minute and 5 seconds, and the padded form 1:05.
        var minutes = t / 60;
        var seconds = t % 60;
        return seconds < 10
            ? string.Format(CultureInfo.InvariantCulture, "{0}:0{1}", minutes, seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", minutes, seconds);
    }

    private readonly List<GameObject> _wrecks = new();

    /// <summary>Last round's wrecks and their smoke do not lie on this round's pads (they only draw from the look generator, so the rules are untouched).</summary>
    private void ClearWrecks()
    {
        _wrecks.Clear();
        foreach (var go in World.Objects)
            if (go.Name == "Wreck" && !go.IsDestroyed) _wrecks.Add(go);
        foreach (var wreck in _wrecks) World.Destroy(wreck);
    }

    private void RemoveTanks()
    {
        for (var i = 0; i < tanks.Length; i++)
        {
            // A slot can still refer to an object that has been destroyed, so existence is checked
            // before destroying it.
            if (tanks[i] is { } t && t.GameObject.Exists) World.Destroy(t.GameObject);
            tanks[i] = null;
        }
    }

    public void StartMatch()
    {
        if (FirstCountdownStep < 0) FirstCountdownStep = Step;
        sp?.GenerateSpawns(score[0] + score[1] + 1);
        BeginCountdown(id => sp?.Spawns[id] is { } spawn ? (spawn.Position, spawn.Rotation) : null);
    }

    /// <summary>The countdown of a round, with every participant's tank at the place given for its id (none: no tank).</summary>
    private void BeginCountdown(Func<int, (Vector3 Position, float Rotation)?> place)
    {
        ClearWrecks();
        uiManager?.View.WaitForPlayers?.SetActive(false);
        SetStage(MatchStage.Countdown);
        time = 5;
        for (var id = 0; id < 4; id++)
        {
            if (place(id) is not { } at || client[id] is not { } c) continue;
            if (c.SpawnPlayer(at.Position, at.Rotation) is { } tank) TankSpawned?.Invoke(tank);
        }
        if (tanks[0] is { } local && !Hosted && !Replaying) local.BecomeLocalPlayer();
        foreach (var t in tanks) if (t is not null) t.StopFighting();
        if (mateNick is not null) mateNick.Text = client[2]?.Nickname ?? "";
        teammateTarget = tanks[2]?.GameObject;
        mateV?.SetActive(true);
        ChangeCameraTarget();
    }

    public void StartRound()
    {
        accepted = false;
        SetStage(MatchStage.Fighting);
        time = 96;
        var roundTanks = (TankControls?[])tanks.Clone();
        AfterSteps(1f, () =>
        {
            soundManager?.CallLastSecSound();
            foreach (var t in roundTanks) if (t is not null && t.GameObject.Exists) t.StartFighting();
        });
    }

    public void DeadPlayer(int id)
    {
        if (client[id] is { } c) c.Deaths += 1;
        tanks[id] = null;
        // A followed battle's rounds end when its server says so.
        if (accepted || Following) return;
        if (tanks[0] is null && tanks[2] is null) teamWon = 2;
        else if (tanks[1] is null && tanks[3] is null) teamWon = 1;
        else return;
        AllTeamDead();
        accepted = true;
    }

    public void AllTeamDead()
    {
        Template? banner = null;
        switch (teamWon)
        {
            case 2: score[1] += 1; banner = View.alertEndRound[2]; break;
            case 1: score[0] += 1; banner = View.alertEndRound[1]; break;
            case 0: banner = View.alertEndRound[0]; break;
        }
        if (banner is not null && HaveConnection())
        {
            rnOur = World.Instantiate(banner, parent: mainCanvas);
            rnOur.Transform.LocalScale = Vector3.One;
            // An open overlay stays above the banner.
            uiManager?.View.settingsTab?.Transform.SetAsLastSibling();
        }
        uiManager?.ChangeScore(score[0], score[1]);
        if (!Following)
        {
            var result = new RoundResult(teamWon, score[0], score[1], Step);
            _rounds.Add(result);
            RoundDecided?.Invoke(result);
        }
        teamWon = -1;
        time = 5;
        SetStage(score[0] > 6 || score[1] > 6 ? MatchStage.MatchOver : MatchStage.RoundBreak);
    }

    private void SetStage(int stage)
    {
        Stage = stage;
        // Handlers run synchronously and already see the new Stage. In StartMatch and StartRound
        // they run before time is set, and in StartMatch also before the tanks are spawned.
        StageChanged?.Invoke(stage);
    }

    protected override void FixedUpdate()
    {
        RunRules();
        if (teammateTarget is { Exists: true })
        {
            toPos = teammateTarget.Transform.Position;
            if (cam is not null && mateVRect is not null)
            {
                var canvas = mateVRect.Canvas;
                var screen = cam.WorldToScreenPoint(toPos);
                mateVRect.SetCanvasPosition(canvas is null ? screen : canvas.ScreenToCanvas(screen));
            }
        }
        else if (mateV is { Exists: true, ActiveSelf: true }) mateV.SetActive(false);
    }

    /// <summary><see cref="ChangeCameraTarget"/> as a delegate made once, for the delayed calls of the fight.</summary>
    internal Action ChangeCameraTargetCall => _changeCameraTarget ??= ChangeCameraTarget;
    private Action? _changeCameraTarget;

    public void ChangeCameraTarget()
    {
        if (camScript is null) return;
        camScript.ChangeSize(true);
        // A replay's camera is the viewer's choice.
        if (Replaying) return;
        TankControls? follow = null;
        if (Alive(0)) follow = tanks[0];
        else if (Alive(2)) follow = tanks[2];
        else if (Alive(1) && Alive(3)) follow = tanks[lastKilled1or3];
        else if (Alive(1)) follow = tanks[1];
        else if (Alive(3)) follow = tanks[3];
        if (follow is null) return;
        camScript.Follow(follow.GameObject, follow.rb ?? follow.GetComponent<Engine.Physics.Rigidbody2D>());
    }

    private bool Alive(int id) => tanks[id] is { } t && t.GameObject.Exists;

    public void MatchEnded(bool isWin)
    {
        MatchOver?.Invoke(isWin);
        if (Replaying)
        {
            foreach (var t in tanks) if (t is not null && t.GameObject.Exists) t.MatchEnded();
            asyncLoad = World.Scenes.LoadSceneAsync(World.Scenes.Scenes.Any(s => s.BuildIndex == LoginSceneIndex) ? LoginSceneIndex : NextBattleIndex());
            asyncLoad.AllowSceneActivation = false;
            time = int.MaxValue;
            uiManager?.MatchEnded(isWin);
            uiManager?.DataSaved();
            return;
        }
        if (Hosted)
        {
            foreach (var t in tanks) if (t is not null && t.GameObject.Exists) t.MatchEnded();
            time = int.MaxValue;
            MatchFinished?.Invoke();
            return;
        }
        Reporter.CreditAdverts(isWin);
        foreach (var t in tanks) if (t is not null && t.GameObject.Exists) t.MatchEnded();
        var next = World.Scenes.Scenes.Any(s => s.BuildIndex == LoginSceneIndex) ? LoginSceneIndex : NextBattleIndex();
        asyncLoad = World.Scenes.LoadSceneAsync(next);
        asyncLoad.AllowSceneActivation = false;
        foreach (var t in tanks) if (t is not null && t.GameObject.Exists) t.StopFighting();
        Reporter.ReturnAndAddKills(isWin);
        time = int.MaxValue;
        uiManager?.MatchEnded(isWin);
    }

    /// <summary>Until a lobby exists, the match returns to another battle map.</summary>
    private int NextBattleIndex() => SceneCatalog.Map(World.Rng.Int(0, SceneCatalog.MapCount - 1));

    public void GoToLobby()
    {
        // Does nothing before MatchEnded has started the load.
        if (asyncLoad is not null) asyncLoad.AllowSceneActivation = true;
    }

    // ----- a followed battle: what its server decided -----

    /// <summary>A participant has joined: its entry (id as this battle counts them: the player 0, the teammate 2) and its join notice.</summary>
    public void FollowSeat(int id, string nickname, int tankSkin, int tankSticker, int tankEffect)
    {
        if (id < 0 || id >= client.Length || View.clientTemplate is null) return;
        var entry = client[id] ??= World.Instantiate(View.clientTemplate).GetComponent<Clients>();
        if (entry is null) return;
        entry.Initialize(nickname, tankSkin, tankSticker, tankEffect, id);
        playersCount = client.Count(c => c is not null);
        killFeed?.SendConnectionToChat(nickname, id % 2 == 0, id == 0);
        SeatAnnounced?.Invoke(id);
    }

    /// <summary>A round's countdown, with the tanks where the server put them (null: a participant with no tank).</summary>
    public void FollowCountdown(IReadOnlyList<(Vector3 Position, float Rotation)?> places)
    {
        RemoveTanks();
        BeginCountdown(id => id < places.Count ? places[id] : null);
    }

    /// <summary>The score as the server counts it, between rounds' ends (ours first).</summary>
    public void FollowScore(int ours, int theirs)
    {
        if (score[0] == ours && score[1] == theirs) return;
        score[0] = ours;
        score[1] = theirs;
        uiManager?.ChangeScore(ours, theirs);
    }

    /// <summary>The seconds left in the stage, as the server counts them.</summary>
    public void FollowTime(int seconds)
    {
        time = seconds;
        ChangeTime();
    }

    /// <summary>A tank destroyed by a participant's shell (ids as this battle counts them).</summary>
    public void FollowKill(int destroyed, int shooter, bool ricochet)
    {
        if (destroyed is >= 0 and < 4 && tanks[destroyed] is { } tank && tank.GameObject.Exists) tank.Destroyed(shooter, ricochet);
    }

    /// <summary>The round is over: 1 the player's team won it, 2 the other team, 0 a draw; then the server's score.</summary>
    public void FollowRoundEnd(int winner, int ours, int theirs)
    {
        // The banner's own count then lands on the server's score.
        score[0] = ours - (winner == 1 ? 1 : 0);
        score[1] = theirs - (winner == 2 ? 1 : 0);
        teamWon = winner;
        AllTeamDead();
    }

    /// <summary>The match is over: the server's count of the player's kills and deaths is the one stored.</summary>
    public void FollowMatchEnd(bool isWin, int kills, int deaths)
    {
        if (client[0] is { } me)
        {
            me.Kills = kills;
            me.Deaths = deaths;
        }
        MatchEnded(isWin);
    }
}

/// <summary>The settings of a battle.</summary>
public sealed record GameManagerTuning
{
    public static GameManagerTuning Default { get; } = new();

    /// <summary>The cloud database's address; the embedded database needs none.</summary>
    public string FirebaseLink { get; init; } = "";
}

/// <summary>What the battle scene hands its <see cref="GameManager"/>: the participant template, the HUD template and the round banners.</summary>
public sealed class GameManagerView
{
    public Template? clientTemplate { get; set; }
    public Template? gameUI { get; set; }
    /// <summary>The end-of-round banners: 0 a draw, 1 won, 2 lost.</summary>
    public Template?[] alertEndRound { get; } = new Template?[3];
}
