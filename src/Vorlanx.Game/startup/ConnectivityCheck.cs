using System.Collections;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;

namespace Vorlanx.Startup;

/// <summary>
/// The connectivity monitor: one object kept from start-up to the end of the run. Every 2 s of real
/// time it checks and pings the regions (all three outside a battle, only the chosen one in a
/// battle), keeps a reachability flag and a ping per region, and reacts to the chosen region's
/// connection by scene: the login scene's error panel, the hangar's own handler, or in a battle the
/// HUD's no-connection panel and, after more than <see cref="ConnectivityCheckTuning.maxLostTime"/> without connection, a
/// return to the login scene. A battle left by pausing the app for longer than that ends too.
/// Service calls complete on workers; their tasks are polled here once a frame, after the updates,
/// so every effect happens on the main thread and no frame ever waits for the network.
/// </summary>
internal sealed class ConnectivityCheck : Behaviour, IDisposable, IPingMonitor
{
    public const int NoPing = 9999;
    public const float CheckInterval = 2f;
    public const float CounterInterval = 0.5f;
    /// <summary>Most checks (and, apart, pings) of one region that may be outstanding; a pass skips a region that has this many.</summary>
    public const int MaxPendingPerRegion = 2;
    public const string NoConnectionWarning = "NoConnection";

    public const int LoginScene = 0;
    public const int HangarScene = 1;
    public const int BattleScene = 2;

    /// <summary>How long a battle goes on without connection before it ends.</summary>
    public ConnectivityCheckTuning Tuning { get; init; } = ConnectivityCheckTuning.Default;

    /// <summary>Current scene kind: 0 login, 1 hangar, 2 battle. Set on each scene load; a scene may say it through <see cref="EnterScene"/>.</summary>
    public int sceneType { get; private set; }
    /// <summary>Result of the last check of the chosen region.</summary>
    public bool HaveConnectionFlag { get; private set; }
    /// <summary>Seconds without connection counted in this battle.</summary>
    public float lostTime { get; private set; }
    public bool hasConnAS { get; private set; } = true;
    public bool hasConnEU { get; private set; } = true;
    public bool hasConnNA { get; private set; } = true;
    public int pingAS { get; private set; } = NoPing;
    public int pingEU { get; private set; } = NoPing;
    public int pingNA { get; private set; } = NoPing;

    /// <summary>Where checks and pings go.</summary>
    public IConnectivityService? service { get; private set; }

    private GameUIManager? uiManager;
    /// <summary>Monotonic seconds at which the app was paused during a battle.</summary>
    private double exitTime;
    private readonly List<(Task<ReachResult> Task, long Order)>[] _checks = [new(), new(), new()];
    private readonly List<(Task<PingResult> Task, long Order)>[] _pings = [new(), new(), new()];
    private readonly long[] _checkApplied = new long[3];
    private readonly long[] _pingApplied = new long[3];
    private readonly CancellationTokenSource _cancel = new();
    private bool _disposed;
    private long _order;
    private bool _pausedInBattle;
    private double _gameTimeAtPause;
    private bool _leaving;

    /// <summary>The run's monitor, made the first time with the registered service or one built from the settings.</summary>
    public static ConnectivityCheck Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindObjectOfType<ConnectivityCheck>(includeInactive: true) is { } existing) return existing;
        var go = world.CreateObject("ConnectivityCheck");
        go.DontDestroyOnLoad = true;
        var check = go.AddComponent<ConnectivityCheck>();
        var service = world.Services.Get<IConnectivityService>();
        if (service is null)
        {
            service = ServiceFromSettings(world);
            world.Services.Set(service);
        }
        check.service = service;
        world.Services.Set(check);
        return check;
    }

    /// <summary>The embedded service when no region address is set, else the network one; unusable addresses are logged.</summary>
    public static IConnectivityService ServiceFromSettings(World world)
    {
        var settings = BuildSettings.For(world);
        settings.ReadRegionEnvironment(Environment.GetEnvironmentVariable);
        if (!settings.HasRegionAddresses) return new EmbeddedConnectivityService();
        var network = new NetworkConnectivityService(new Dictionary<string, RegionEndpoint>
        {
            [RegionCodes.AS] = new(settings.RegionCheckAS, settings.RegionPingAS),
            [RegionCodes.EU] = new(settings.RegionCheckEU, settings.RegionPingEU),
            [RegionCodes.NA] = new(settings.RegionCheckNA, settings.RegionPingNA),
        });
        foreach (var problem in network.Problems) world.Log.LogWarning(problem);
        return network;
    }

    /// <summary>The scene kind of a build index: 0 login, 1 hangar, 2 battle map, -1 any other.</summary>
    public static int SceneKind(int buildIndex) => buildIndex switch
    {
        SceneCatalog.Login => LoginScene,
        SceneCatalog.Hangar => HangarScene,
        _ => SceneCatalog.MapOf(buildIndex) >= 0 ? BattleScene : -1,
    };

    /// <summary>The chosen region ("Region"), or -1 when it is none of the three codes.</summary>
    public int ChosenRegion => RegionCodes.IndexOf(PrefKeys.Region.Get(World.Prefs));

    /// <summary>What the battle is told: the flag, or connected while no region is chosen (nothing is then tested).</summary>
    public bool ConnectedForBattle => HaveConnectionFlag || ChosenRegion < 0;

    /// <summary>True when the last check of at least one region reached it.</summary>
    public bool AnyRegionReachable => hasConnAS || hasConnEU || hasConnNA;

    public bool HasConnection(int region) => region switch { 0 => hasConnAS, 1 => hasConnEU, 2 => hasConnNA, _ => false };

    /// <summary>A scene says what it is (<see cref="LoginScene"/>, <see cref="HangarScene"/> or <see cref="BattleScene"/>) when it checks before the next scene load would tell.</summary>
    public void EnterScene(int kind) => sceneType = kind;

    /// <summary>Sends the checks and pings from now on to <paramref name="other"/> (a test's scripted regions).</summary>
    internal void UseServiceForTest(IConnectivityService other) => service = other;

    /// <summary>Sets a region's ping as if it had been measured.</summary>
    internal void SetPingForTest(int region, int ping)
    {
        switch (region)
        {
            case 0: pingAS = ping; break;
            case 1: pingEU = ping; break;
            default: pingNA = ping; break;
        }
    }

    public int Ping(int region) => region switch { 0 => pingAS, 1 => pingEU, 2 => pingNA, _ => NoPing };

    /// <summary>The chosen region's ping, 9999 when no region is chosen.</summary>
    public int OutputPing() => Ping(ChosenRegion);

    protected override void Awake() => GameObject.DontDestroyOnLoad = true;

    protected override void Start()
    {
        World.Scenes.SceneLoaded += OnSceneLoaded;
        World.Screen.PauseChanged += OnPauseChanged;
        if (World.Scenes.Active is { } scene) Adopt(scene);
        StartCoroutine(CheckLoop());
        StartCoroutine(Counter());
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        World.Screen.PauseChanged -= OnPauseChanged;
        Dispose();
    }

    /// <summary>Cancels the calls still out; done when the object is destroyed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            RequestCheckingConnection();
            yield return new WaitForSecondsRealtime(CheckInterval);
        }
    }

    /// <summary>Runs one check pass now: every region outside a battle, only the chosen one in a battle.</summary>
    public void RequestCheckingConnection()
    {
        if (service is null || IsDestroyed) return;
        if (sceneType == BattleScene)
        {
            var chosen = ChosenRegion;
            if (chosen < 0) return;
            StartCheck(chosen);
            StartPing(chosen);
            return;
        }
        for (var i = 0; i < 3; i++) StartCheck(i);
        for (var i = 0; i < 3; i++) StartPing(i);
    }

    private void StartCheck(int region)
    {
        if (_checks[region].Count >= MaxPendingPerRegion) return;
        Task<ReachResult> task;
        try
        {
            task = service!.CheckAsync(RegionCodes.All[region], _cancel.Token);
        }
        catch (Exception e)
        {
            task = Task.FromResult(ReachResult.Failed(e.Message));
        }
        _checks[region].Add((task, ++_order));
    }

    private void StartPing(int region)
    {
        if (_pings[region].Count >= MaxPendingPerRegion) return;
        Task<PingResult> task;
        try
        {
            task = service!.PingAsync(RegionCodes.All[region], _cancel.Token);
        }
        catch (Exception e)
        {
            task = Task.FromResult(PingResult.NoAnswer(e.Message));
        }
        _pings[region].Add((task, ++_order));
    }

    /// <summary>Applies every call that has finished, oldest first; a result older than one already applied is dropped.</summary>
    protected override void LateUpdate()
    {
        for (var region = 0; region < 3; region++)
        {
            var checks = _checks[region];
            for (var k = 0; k < checks.Count; k++)
            {
                var (task, order) = checks[k];
                if (!task.IsCompleted) continue;
                checks.RemoveAt(k--);
                if (order < _checkApplied[region]) continue;
                _checkApplied[region] = order;
                ApplyCheck(region, Outcome(task));
            }
            var pings = _pings[region];
            for (var k = 0; k < pings.Count; k++)
            {
                var (task, order) = pings[k];
                if (!task.IsCompleted) continue;
                pings.RemoveAt(k--);
                if (order < _pingApplied[region]) continue;
                _pingApplied[region] = order;
                ApplyPing(region, Outcome(task));
            }
        }
    }

    private static ReachResult Outcome(Task<ReachResult> task) => task.Status switch
    {
        TaskStatus.RanToCompletion => task.Result ?? ReachResult.Failed("The check gave no result."),
        TaskStatus.Canceled => ReachResult.Cancelled(),
        _ => ReachResult.Failed(task.Exception?.GetBaseException().Message ?? "The check failed."),
    };

    private static PingResult Outcome(Task<PingResult> task) =>
        task.Status == TaskStatus.RanToCompletion ? task.Result ?? PingResult.NoAnswer("") : PingResult.NoAnswer("The ping failed.");

    private void ApplyCheck(int region, ReachResult result)
    {
        // Only a check that got through counts as reached; a failed or cancelled one is a loss.
        var reached = result.IsReached;
        switch (region)
        {
            case 0: hasConnAS = reached; break;
            case 1: hasConnEU = reached; break;
            default: hasConnNA = reached; break;
        }
        if (region != ChosenRegion) return;
        if (reached) HaveConnection();
        else NoConnection();
    }

    private void ApplyPing(int region, PingResult result)
    {
        // No answer (or none worth a millisecond) keeps the last value.
        if (!result.IsAnswered || result.Milliseconds <= 0) return;
        int value;
        if (!HasConnection(region)) value = NoPing;
        else if (result.Milliseconds != NoPing) value = result.Milliseconds;
        else return;
        switch (region)
        {
            case 0: pingAS = value; break;
            case 1: pingEU = value; break;
            default: pingNA = value; break;
        }
    }

    private void HaveConnection()
    {
        lostTime = 0;
        HaveConnectionFlag = true;
        SetConnection(true);
        if (sceneType == LoginScene) World.FindObjectOfType<Fuuuck>(includeInactive: true)?.FuuOff();
    }

    private void NoConnection()
    {
        HaveConnectionFlag = false;
        SetConnection(false);
        World.Log.LogWarning(NoConnectionWarning);
        if (sceneType == HangarScene) World.FindObjectOfType<IConnectionErrorHandler>()?.GotConnectionError();
        else if (sceneType == LoginScene) World.FindObjectOfType<Fuuuck>(includeInactive: true)?.Fuuu();
    }

    /// <summary>Mutes all sound while disconnected and shows the battle HUD's no-connection panel, if a HUD exists.</summary>
    public void SetConnection(bool connected)
    {
        World.Audio.MasterVolume = connected ? 1f : 0f;
        if (uiManager is null || uiManager.IsDestroyed) uiManager = World.FindObjectOfType<GameUIManager>(includeInactive: true);
        uiManager?.ShowNoConnection(!connected);
    }

    private IEnumerator Counter()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(CounterInterval);
            CountLoss();
        }
    }

    private void CountLoss()
    {
        // Without a chosen region nothing is tested in a battle, so nothing can be lost either.
        if (sceneType != BattleScene || ChosenRegion < 0)
        {
            lostTime = 0;
            return;
        }
        if (!HaveConnectionFlag) lostTime += CounterInterval;
        if (lostTime > Tuning.maxLostTime) ReturnToLogin($"No connection for more than {Tuning.maxLostTime:0.#} s: the battle ends.");
    }

    private void OnPauseChanged(bool paused, double at)
    {
        if (sceneType != BattleScene)
        {
            _pausedInBattle = false;
            return;
        }
        if (paused)
        {
            SetConnection(false);
            exitTime = at;
            _gameTimeAtPause = World.Clock.Time;
            _pausedInBattle = true;
            return;
        }
        if (!_pausedInBattle) return;
        _pausedInBattle = false;
        // Whole seconds away; a millisecond of slack keeps 10 s summed from frame times at 10.
        var away = (int)Math.Floor(Math.Abs(at - exitTime) + 1e-3);
        if (away > Tuning.maxLostTime)
        {
            ReturnToLogin($"The battle was left for {away} s: it ends.");
            return;
        }
        SetConnection(true);
        // Time away counts as played. Where the game kept running meanwhile (an unfocused window),
        // the countdown has already counted it; only what it missed is taken off.
        var ran = (int)Math.Floor(Math.Max(0, World.Clock.Time - _gameTimeAtPause) + 1e-3);
        var missed = away - ran;
        if (missed > 0 && World.FindObjectOfType<GameManager>() is { } match) match.TimeAway(missed);
    }

    /// <summary>Ends the battle without recording it: back to the login scene, or, in a build without one, a fresh start of this scene.</summary>
    private void ReturnToLogin(string reason)
    {
        if (_leaving) return;
        _leaving = true;
        lostTime = 0;
        World.Log.LogWarning(reason);
        var scenes = World.Scenes;
        var target = scenes.Scenes.Any(s => s.BuildIndex == SceneCatalog.Login) ? SceneCatalog.Login : scenes.ActiveBuildIndex;
        if (target < 0) return;
        scenes.LoadScene(target);
    }

    private void OnSceneLoaded(SceneInfo scene) => Adopt(scene);

    private void Adopt(SceneInfo scene)
    {
        _leaving = false;
        lostTime = 0;
        uiManager = null;
        var kind = SceneKind(scene.BuildIndex);
        if (kind >= 0) sceneType = kind;
        if (sceneType != BattleScene) return;
        var match = World.FindObjectOfType<GameManager>(includeInactive: true);
        if (match is not null) match.WatchConnection(() => ConnectedForBattle);
    }
}

/// <summary>How patient <see cref="ConnectivityCheck"/> is with a lost connection.</summary>
internal sealed record ConnectivityCheckTuning
{
    public static ConnectivityCheckTuning Default { get; } = new();

    /// <summary>Seconds a battle may go without connection (or be left paused) before it ends.</summary>
    public float maxLostTime { get; init; } = 10;
}
