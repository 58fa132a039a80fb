using System.Diagnostics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Multiplayer;
using Vorlanx.Scenes;
using Vorlanx.Startup;

namespace Vorlanx.NetPlay;

/// <summary>Where a headless player stands.</summary>
public enum PlayerPhase
{
    /// <summary>In the hangar, not searching.</summary>
    Hangar,
    /// <summary>Searching, or joining a match that was found.</summary>
    Searching,
    /// <summary>In an online battle.</summary>
    Playing,
    /// <summary>Its battle is over; back to the hangar through the login scene, as the lobby button goes.</summary>
    Leaving,
}

/// <summary>One online match as a headless player saw it.</summary>
/// <param name="Room">The matchmaker's room number, from the battle's welcome.</param>
/// <param name="Seat">The player's seat on the wire (0 and 2 team A).</param>
/// <param name="Ours">The player's team's score at the end.</param>
/// <param name="Theirs">The other team's score at the end.</param>
/// <param name="Kills">Kills by seat on the wire, as the player's battle counted them.</param>
/// <param name="Deaths">Deaths by seat on the wire.</param>
/// <param name="Ended">True when the match came to its end (the result came), not lost or left.</param>
/// <param name="Seconds">Game seconds from the battle's welcome to its end.</param>
/// <param name="Stats">The battle's traffic and prediction figures.</param>
/// <param name="Profile">The stored profile's kills, deaths, wins and losses after the match, once its result was stored.</param>
/// <param name="StartedAt">Real seconds (the system's monotonic clock) when the battle began for the player.</param>
public sealed record PlayedMatch(int Room, int Seat, int Map, int Ours, int Theirs, int[] Kills, int[] Deaths, bool Ended,
    double Seconds, NetStats Stats, ProfileTally? Profile, double StartedAt)
{
    /// <summary>Team A's score and team B's.</summary>
    public (int A, int B) Score => Seat % 2 == 0 ? (Ours, Theirs) : (Theirs, Ours);
}

/// <summary>A profile's battle record.</summary>
public readonly record struct ProfileTally(int Kills, int Deaths, int Wins, int Losses)
{
    public static ProfileTally Of(User user) => new(user.kills, user.deaths, user.wins, user.loses);
}

/// <summary>
/// A whole game without a window: its own world on the manual clock, signed in as a guest on an embedded database of
/// its own, playing online through the game's own lobby and battle code with the own tank on autopilot (the bot brain
/// pressing its buttons). <see cref="Frame"/> runs one frame of <see cref="FrameSeconds"/>; the caller paces them.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    /// <summary>The bot profile that drives the own tank.</summary>
    public const int AutopilotAiType = 5;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly bool _ownsFolder;
    private OnlineSession? _session;
    private double _sessionStart;
    private double _startedAt;
    private ProfileTally? _before;
    private PlayedMatch? _finishing;

    /// <param name="name">Shown in messages (and the log) for this player.</param>
    /// <param name="serverAddress">The matchmaker, <c>host:port</c>.</param>
    /// <param name="seed">The world's seed.</param>
    /// <param name="dataFolder">Its database and guest account; a fresh temporary folder (removed at the end) when null.</param>
    public HeadlessPlayer(string name, string serverAddress, int seed, string? dataFolder = null)
    {
        Name = name;
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vorlanx-netplay-" + Guid.NewGuid().ToString("N"));
        Game = new GameHarness(seed, log: new DebugLog { Capacity = 2000 });
        PrefKeys.ServerAddress.Set(World.Prefs, serverAddress);
        Lobby = IOnlineLobby.Of(World) ?? throw new InvalidOperationException("The game's world has no online lobby.");
        if (!GameServices.Install(World, DataFolder)) throw new InvalidOperationException($"{name}: the game's services could not be installed in {DataFolder}.");
        SignIn();
    }

    public string Name { get; }
    public string DataFolder { get; }
    public GameHarness Game { get; }
    public World World => Game.World;
    public IOnlineLobby Lobby { get; }
    public PlayerPhase Phase { get; private set; } = PlayerPhase.Hangar;
    public float FrameSeconds => Game.FrameSeconds;

    /// <summary>The region every headless player searches in, so they meet.</summary>
    public string Region { get; set; } = "eu";

    /// <summary>True while the player should search again whenever it is in the hangar.</summary>
    public bool WantsMatches { get; set; }

    /// <summary>Every match played to its end or given up, in order.</summary>
    public List<PlayedMatch> Matches { get; } = new();

    /// <summary>Why the last search failed (a text key of the game), if it did.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>Searches that failed so far.</summary>
    public int Failures { get; private set; }

    /// <summary>The battle under way, if one is.</summary>
    public OnlineBattle? Battle => Phase == PlayerPhase.Playing ? World.FindObjectOfType<OnlineBattle>() : null;

    /// <summary>The session of the battle under way or just ended.</summary>
    public OnlineSession? Session => _session;

    public string Nickname => ProfileSession.Of(World)?.Profile?.nickname ?? "";

    /// <summary>The stored profile's battle record as the session last read it.</summary>
    public ProfileTally? Profile => ProfileSession.Of(World)?.Profile is { } user ? ProfileTally.Of(user) : null;

    private MainThreadJobs Jobs => World.Services.Get<MainThreadJobs>()!;

    /// <summary>The login scene's way in: the guest button on a first start; then to the hangar.</summary>
    private void SignIn()
    {
        Game.Start(SceneCatalog.Login);
        var login = World.FindObjectOfType<LoginSceneScript>() ?? throw new InvalidOperationException($"{Name}: the login scene has no login script.");
        Settle(() => login.State != LoginState.ReadingConfiguration, "the remote configuration");
        if (login.State == LoginState.Choosing && !login.SigningIn) login.ClickLoginGuest();
        Settle(() => World.Scenes.ActiveBuildIndex == SceneCatalog.Hangar && ProfileSession.Of(World)?.Profile is not null, "the guest's sign-in and the hangar");
    }

    // Frames as completions arrive, until the condition holds.
    private void Settle(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience) throw new TimeoutException($"{Name}: timed out waiting for {what}.");
            SpinWait.SpinUntil(() => Jobs.PendingJobs > 0, TimeSpan.FromMilliseconds(5));
            Game.Frame();
        }
    }

    /// <summary>Searches now (from the hangar).</summary>
    public void Search()
    {
        LastFailure = null;
        Lobby.Search(Region, Nickname);
        Phase = PlayerPhase.Searching;
    }

    /// <summary>One frame of the game, then what the player does next.</summary>
    public void Frame()
    {
        Game.Frame();
        switch (Phase)
        {
            case PlayerPhase.Hangar:
                // A party member is taken into the party's match without searching itself.
                if (Lobby.State is OnlineSearchState.Searching or OnlineSearchState.Joining)
                {
                    Phase = PlayerPhase.Searching;
                    break;
                }
                if (World.Scenes.ActiveBuildIndex == SceneCatalog.Login) SignInAgain();
                else if (WantsMatches && World.Scenes.ActiveBuildIndex == SceneCatalog.Hangar && Lobby.State is OnlineSearchState.Idle or OnlineSearchState.Failed)
                    Search();
                break;
            case PlayerPhase.Searching:
                if (OnlineSession.Of(World) is { } session && Game.Gm is { Following: true } && World.FindObjectOfType<OnlineBattle>() is not null)
                {
                    _session = session;
                    _sessionStart = World.Clock.UnscaledTime;
                    _startedAt = Stopwatch.GetElapsedTime(0).TotalSeconds;
                    _before = Profile;
                    Phase = PlayerPhase.Playing;
                }
                else if (Lobby.State == OnlineSearchState.Failed)
                {
                    LastFailure = Lobby.FailureKey;
                    Failures++;
                    Phase = PlayerPhase.Hangar;
                }
                else if (Lobby.State == OnlineSearchState.Idle && OnlineSession.Of(World) is null && World.Scenes.ActiveBuildIndex == SceneCatalog.Hangar)
                {
                    // The search ended without a battle (a battle lost before it began is back here too).
                    LastFailure = Lobby.FailureKey ?? "no battle";
                    Failures++;
                    Phase = PlayerPhase.Hangar;
                }
                break;
            case PlayerPhase.Playing:
                Play();
                break;
            case PlayerPhase.Leaving:
                Leave();
                break;
        }
    }

    private void Play()
    {
        var gm = Game.Gm;
        var battle = World.FindObjectOfType<OnlineBattle>();
        // The own entry comes with the own seat's join notice; from then on the bot brain drives.
        if (gm?.client[0] is { aiType: <= 0 } me) me.aiType = AutopilotAiType;
        if (gm is not null && battle is not null && !battle.Ended) return;
        var session = _session!;
        var kills = new int[4];
        var deaths = new int[4];
        for (var local = 0; local < 4; local++)
        {
            var seat = (local + session.Seat) % 4;
            kills[seat] = gm?.client[local]?.Kills ?? 0;
            deaths[seat] = gm?.client[local]?.Deaths ?? 0;
        }
        var ended = gm is not null && gm.Stage == MatchStage.MatchOver && gm.asyncLoad is not null;
        _finishing = new PlayedMatch(session.Room, session.Seat, session.Map, gm?.score[0] ?? 0, gm?.score[1] ?? 0, kills, deaths, ended,
            World.Clock.UnscaledTime - _sessionStart, session.Stats, null, _startedAt);
        Phase = PlayerPhase.Leaving;
    }

    // Waits for the result to be stored, then takes the lobby button (the login scene signs in again and opens the hangar).
    private void Leave()
    {
        var match = _finishing!;
        var stored = ProfileSession.Of(World) is not { } s || s.Queue.Pending == 0 && Jobs.PendingJobs == 0;
        if (!stored) return;
        if (Game.Gm is { } gm && World.Scenes.ActiveBuildIndex != SceneCatalog.Hangar)
        {
            if (gm.asyncLoad is not null) gm.GoToLobby();
            else World.Scenes.LoadScene(SceneCatalog.Login);
            return;
        }
        if (World.Scenes.ActiveBuildIndex == SceneCatalog.Login)
        {
            SignInAgain();
            return;
        }
        if (World.Scenes.ActiveBuildIndex != SceneCatalog.Hangar || Profile is not { } after) return;
        Matches.Add(match with { Profile = after });
        _finishing = null;
        _session = null;
        Phase = PlayerPhase.Hangar;
    }

    // The login scene signs in again by the remembered method; the guest button if it asks.
    private void SignInAgain()
    {
        if (World.FindObjectOfType<LoginSceneScript>() is { State: LoginState.Choosing, SigningIn: false } login) login.ClickLoginGuest();
    }

    /// <summary>The profile's record when the battle under way began.</summary>
    public ProfileTally? ProfileBefore => _before;

    public void Dispose()
    {
        (Lobby as IDisposable)?.Dispose();
        if (World.Prefs.IsDirty) World.Prefs.Save();
        GameServices.Shutdown(World);
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file still held; the temporary folder goes with the system's clean-up
        }
    }
}
