using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Multiplayer;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Startup;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>
/// The hangar's controller: shows the profile, switches the menu panels, equips items and runs the
/// match search that ends in a battle on a random map. Its jobs sit in partial files beside this one:
/// the profile (HangarMenu.Profile.cs), equipping (HangarMenu.Equipping.cs), the panels
/// (HangarMenu.Panels.cs), the match search (HangarMenu.Search.cs) and the notices (HangarMenu.Notices.cs).
/// </summary>
internal sealed partial class HangarMenu : Behaviour, IConnectionErrorHandler
{
    /// <summary>
    /// Seconds for which clicks on the tabs are ignored around the garage's animation, and after
    /// which a closed garage is really hidden.
    /// </summary>
    public const float TabLock = 0.6666f;
    /// <summary>
    /// Far above any count a search reaches, so the timer keeps idling until OnPlayBt sets a real
    /// time.
    /// </summary>
    public const float InitialSearchTime = 1e8f;
    /// <summary>
    /// This is 2 to the power of 31, one more than the largest int, so a cancelled search cannot
    /// run out.
    /// </summary>
    public const float CancelledSearchTime = 2147483648f;
    /// <summary>
    /// Index of the garage in panels and tabs. It is the one panel that is hidden after a delay
    /// instead of at once.
    /// </summary>
    public const int GaragePanel = 2;
    public const float MapLoadDelay = 2f;
    public const string ActiveBool = "Active";
    public const string HangarBool = "Hangar";

    /// <summary>The search's tuning.</summary>
    public HangarMenuTuning Tuning { get; set; } = HangarMenuTuning.Default;
    /// <summary>What the hangar scene hands over: panels, texts, buttons and the other controllers.</summary>
    public HangarMenuView View { get; } = new();

    /// <summary>The open panel, -1 when none is.</summary>
    public int choosenpanel { get; private set; } = -1;
    /// <summary>True while a search runs, a bot battle's or the matchmaker's.</summary>
    public bool IsSearching { get; private set; }
    /// <summary>False while a panel animates; the menu's buttons wait for it.</summary>
    public bool clickable { get; private set; } = true;
    /// <summary>The signed-in user id, from the profile session.</summary>
    public string userId => Session?.UserId ?? "";
    /// <summary>The profile as last stored or read, from the profile session.</summary>
    public User uUser => Session?.Profile ?? new User();
    /// <summary>The items the shown profile owns.</summary>
    public string[] InventoryItems { get; private set; } = [];
    /// <summary>The seconds the running bot battle's search lasts.</summary>
    public float neededSearchTime { get; private set; } = InitialSearchTime;
    /// <summary>The seconds the bot battle's search has run.</summary>
    public int seconds { get; private set; }
    /// <summary>The map the found match loads.</summary>
    public int choosenMap { get; private set; }

    private SkinManager? _skinM;
    private string[] _inventoryItemsUsing = [];
    private int _elapsedTime;
    private bool _completed;
    private GameObject? _cachedTab;

    private IAuthService? _auth;
    private IRealtimeDatabase? _database;
    private MainThreadJobs? _jobs;
    private ProfileSession? _session;
    private Routine? _timer;
    private bool _equipping;
    private IOnlineLobby? _lobby;
    private readonly LobbyWatch _lobbyWatch = new();

    /// <summary>The world's profile session; null without a database.</summary>
    public ProfileSession? Session => _session ??= ProfileSession.Of(World);

    /// <summary>The map load once a search has found its match.</summary>
    public SceneLoad? MapLoad { get; private set; }
    /// <summary>True once a profile has been read and shown.</summary>
    public bool ProfileShown { get; private set; }
    /// <summary>Raised after the loadout shown changed (profile refresh, equip, a failed equip put back): the garage re-skins its tank.</summary>
    public event Action? LoadoutChanged;

    /// <summary>
    /// Follows userId, so it is right only after Adopt has run.
    /// </summary>
    public string ProfilePath => User.PathOf(userId);

    protected override void Start()
    {
        choosenpanel = -1;
        View.openCase ??= World.FindObjectOfType<ICaseShelf>(includeInactive: true);
        View.links ??= World.FindObjectOfType<LinksMenu>(includeInactive: true);
        View.freeCoinsButton?.SetActive(PrefKeys.Mech.Get(World.Prefs) > 0);
        if (World.FindObjectOfType<DummyInventorySave>(includeInactive: true) is null)
        {
            World.Instantiate(DummyInventorySave.Template);
            World.Log.Log("No Dummy, Instantiating!");
        }
        else World.Log.Log("Dummy detected!");
        _skinM = SkinManager.Ensure(World);
        _auth = World.Services.Get<IAuthService>();
        _database = World.Services.Get<IRealtimeDatabase>();
        _jobs = World.Services.Get<MainThreadJobs>();
        if (Session is { } session) session.Changed += SessionChanged;
        View.modes ??= World.FindObjectOfType<GameModeChooser>();
        _lobby = IOnlineLobby.Of(World);
        if (_lobby is not null) _lobby.Changed += FollowLobby;
        _timer = StartCoroutine(SearchTimer());
        if (_database is not null && _jobs is not null) HangarConfigRead.ReadIfMissing(this, _database, _jobs);
        SignInThen(GetUserData);
        if (PrefKeys.Leaved.Get(World.Prefs) == 1) LeavedLastGame();
        if (PrefKeys.LoginT.Get(World.Prefs) == 1) View.logoutButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_session is { } session) session.Changed -= SessionChanged;
        if (_lobby is not null) _lobby.Changed -= FollowLobby;
    }

    // Every stored change of the profile, from here or elsewhere, is shown as it lands; an equip in
    // flight keeps its loadout on screen until it settles.
    private void SessionChanged()
    {
        if (IsDestroyed || Session?.Profile is not { } profile || _equipping || profile == _shown) return;
        // The strip is laid out again only when the items changed, so a credit landing keeps the slot picked.
        RlyUpdate(_shown is null || _shown.inventory != profile.inventory || _shown.inventoryUsed != profile.inventoryUsed);
    }

    private User? _shown;
}

/// <summary>The hangar's tuning.</summary>
internal sealed record HangarMenuTuning
{
    public static HangarMenuTuning Default { get; } = new();

    /// <summary>Factor of the search time over a uniform random number in [0, 1].</summary>
    public Curve midTime { get; init; } = new((0f, 0.5f), (0.5f, 1f), (1f, 2f));
}

/// <summary>The hangar scene's links the menu works on, set once by the scene builder.</summary>
internal sealed class HangarMenuView
{
    public Animator?[] panels { get; set; } = [];
    public GameObject?[] tabs { get; set; } = [];
    public Animator? hangar { get; set; }
    public GameObject? NewsTab { get; set; }
    public GameObject? RankTab { get; set; }
    public GameObject? SearchPlayBt { get; set; }
    public GameObject? SearchCancelBt { get; set; }
    public UIText? nickname1Output { get; set; }
    public UIText? nickname2Output { get; set; }
    public UIText? goldOutput { get; set; }
    public UIText? killsOutput { get; set; }
    public UIText? deathsOutput { get; set; }
    public UIText? KdOutput { get; set; }
    public UIText? winsOutput { get; set; }
    public UIText? losesOutput { get; set; }
    public UIText? winrateOutput { get; set; }
    public GameObject? facebookMerge { get; set; }
    public GameObject? logoutButton { get; set; }
    public GameObject? alertLeftTheGame { get; set; }
    public GameObject? confirmedUser { get; set; }
    public GameObject? editNickname { get; set; }
    public GameObject? instaButton { get; set; }
    public GameObject? vkButton { get; set; }
    public UIImage? xpSlider { get; set; }
    public UIText? xpLevel { get; set; }
    public UIText? xpOutput { get; set; }
    public UIText? secondsOutput { get; set; }
    public GameObject? loadingScreen { get; set; }
    /// <summary>The map loading screen; <see cref="loadingScreen"/> is its object.</summary>
    public LoadingMap? loadingMap { get; set; }
    public GameObject? errorConnectionPanel { get; set; }
    public ServerChoose? serverChoose { get; set; }
    public HangarScrolling? scrolling { get; set; }
    public MenuSoundManager? soundManager { get; set; }
    /// <summary>The coin store panel.</summary>
    public GameObject? storeTab { get; set; }
    /// <summary>The nickname change panel; entry 0 of <see cref="FreeAndPaid"/> shows when the next change is free, entry 1 when it costs gold.</summary>
    public GameObject? changeNicknamePanel { get; set; }
    public GameObject?[] FreeAndPaid { get; set; } = [];
    /// <summary>The button for rewarded adverts, shown while any may be watched.</summary>
    public GameObject? freeCoinsButton { get; set; }
    /// <summary>The case screens' controller; found in the scene when the builder left it unset.</summary>
    public ICaseShelf? openCase { get; set; }
    /// <summary>The news and links controller, which also holds the case tabs; found in the scene when unset.</summary>
    public LinksMenu? links { get; set; }
    /// <summary>Shows a short notice to the player (the scene sets it up).</summary>
    public Action<string>? notify { get; set; }
    /// <summary>The mode chooser, which says whether PLAY searches online; found in the scene when unset.</summary>
    public GameModeChooser? modes { get; set; }
    /// <summary>The searching panel's title of a bot battle's search, and the online search's state, players found and wait.</summary>
    public GameObject? searchTitle { get; set; }
    public UIText? onlineTitle { get; set; }
    public UIText? foundOutput { get; set; }
}
