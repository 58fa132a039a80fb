using System.Collections;
using System.Globalization;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Multiplayer;
using Vorlanx.Scenes;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Services.Net;
using Vorlanx.Settings;
using Vorlanx.Startup;
using Vorlanx.Store;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>
/// The hangar's controller: shows the profile, switches the menu panels, equips items and runs the
/// match search that ends in a battle on a random map.
/// </summary>
public sealed class HangarMenu : Behaviour, IConnectionErrorHandler
{
    public const float TabLock = 0.6666f;
    public const float InitialSearchTime = 1e8f;
    public const float CancelledSearchTime = 2147483648f;
    public const int GaragePanel = 2;
    public const float MapLoadDelay = 2f;
    public const string ActiveBool = "Active";
    public const string HangarBool = "Hangar";

    public int choosenpanel = -1;
    public Animator?[] panels = [];
    public GameObject?[] tabs = [];
    public Animator? hangar;
    public bool clickable = true;
    public GameObject? NewsTab, RankTab;
    public bool IsSearching;
    public GameObject? SearchPlayBt, SearchCancelBt;
    /// <summary>The signed-in user id, from the profile session.</summary>
    public string userId => Session?.UserId ?? "";
    /// <summary>The profile as last stored or read, from the profile session.</summary>
    public User uUser => Session?.Profile ?? new User();
    public UIText? nickname1Output, nickname2Output, goldOutput;
    public SkinManager? skinM;
    public string[] InventoryItems = [];
    public string[] InventoryItemsUsing = [];
    public UIText? killsOutput, deathsOutput, KdOutput, winsOutput, losesOutput, winrateOutput;
    public GameObject? facebookMerge, logoutButton, alertLeftTheGame, confirmedUser, editNickname;
    public GameObject? instaButton, vkButton;
    public UIImage? xpSlider;
    public UIText? xpLevel, xpOutput;
    public UIText? secondsOutput;
    public float neededSearchTime = InitialSearchTime;
    /// <summary>Factor of the search time over a uniform random number in [0, 1].</summary>
    public Curve midTime = new((0f, 0.5f), (0.5f, 1f), (1f, 2f));
    public int seconds;
    public GameObject? loadingScreen;
    /// <summary>The map loading screen; <see cref="loadingScreen"/> is its object.</summary>
    public LoadingMap? loadingMap;
    public int choosenMap;
    public int elapsedTime;
    public bool completed;
    public GameObject? cachedTab;
    public GameObject? errorConnectionPanel;
    public ServerChoose? serverChoose;
    public HangarScrolling? scrolling;
    public MenuSoundManager? soundManager;
    /// <summary>The coin store panel.</summary>
    public GameObject? storeTab;
    /// <summary>The nickname change panel; entry 0 of <see cref="FreeAndPaid"/> shows when the next change is free, entry 1 when it costs gold.</summary>
    public GameObject? changeNicknamePanel;
    public GameObject?[] FreeAndPaid = [];
    /// <summary>The button for rewarded adverts, shown while any may be watched.</summary>
    public GameObject? freeCoinsButton;
    public OpenCase? openCase;
    /// <summary>The news and links controller, which also holds the case tabs.</summary>
    public LinksMenu? links;
    /// <summary>Shows a short notice to the player (the scene sets it up).</summary>
    public Action<string>? notify;
    /// <summary>The mode chooser, which says whether PLAY searches online.</summary>
    public GameModeChooser? modes;
    /// <summary>The searching panel's title of a bot battle's search, and the online search's state, players found and wait.</summary>
    public GameObject? searchTitle;
    public UIText? onlineTitle, foundOutput;

    private IAuthService? _auth;
    private IRealtimeDatabase? _database;
    private MainThreadJobs? _jobs;
    private ProfileSession? _session;
    private Routine? _timer;
    private bool _equipping;
    private IOnlineLobby? _lobby;
    private bool _onlineBegun;
    private (OnlineSearchState, int, int, string) _onlineShown;

    /// <summary>The world's profile session; null without a database.</summary>
    public ProfileSession? Session => _session ??= ProfileSession.Of(World);

    /// <summary>The map load once a search has found its match.</summary>
    public SceneLoad? MapLoad { get; private set; }
    /// <summary>True once a profile has been read and shown.</summary>
    public bool ProfileShown { get; private set; }
    /// <summary>Raised after the loadout shown changed (profile refresh, equip, a failed equip put back): the garage re-skins its tank.</summary>
    public event Action? LoadoutChanged;

    public string ProfilePath => User.PathOf(userId);

    protected override void Start()
    {
        choosenpanel = -1;
        openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        links ??= World.FindObjectOfType<LinksMenu>(includeInactive: true);
        freeCoinsButton?.SetActive(PrefKeys.Mech.Get(World.Prefs) > 0);
        if (World.FindObjectOfType<DummyInventorySave>(includeInactive: true) is null)
        {
            World.Instantiate(DummyInventorySave.Template);
            World.Log.Log("No Dummy, Instantiating!");
        }
        else World.Log.Log("Dummy detected!");
        skinM = BattleScene.EnsureSkinManager(World);
        _auth = World.Services.Get<IAuthService>();
        _database = World.Services.Get<IRealtimeDatabase>();
        _jobs = World.Services.Get<MainThreadJobs>();
        if (Session is { } session) session.Changed += SessionChanged;
        modes ??= World.FindObjectOfType<GameModeChooser>();
        _lobby = IOnlineLobby.Of(World);
        if (_lobby is not null) _lobby.Changed += FollowLobby;
        _timer = StartCoroutine(SearchTimer());
        EnsureConfig();
        SignInThen(GetUserData);
        if (PrefKeys.Leaved.Get(World.Prefs) == 1) LeavedLastGame();
        if (PrefKeys.LoginT.Get(World.Prefs) == 1) logoutButton?.SetActive(false);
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

    private int _secondsShown = int.MaxValue;

    protected override void LateUpdate()
    {
        if (OnlineSearch)
        {
            FollowLobby();
            return;
        }
        // The text is made only when the count changes, not every frame.
        if (secondsOutput is null || seconds == _secondsShown) return;
        _secondsShown = seconds;
        secondsOutput.Text = seconds.ToString(CultureInfo.InvariantCulture);
    }

    // ---------- sign-in and profile ----------

    /// <summary>
    /// The signed-in user, or, when nobody is signed in yet (the hangar opened directly), a guest
    /// sign-in and a new profile if the guest has none; then <paramref name="then"/>.
    /// </summary>
    private void SignInThen(Action then)
    {
        if (_auth is null || _database is null || _jobs is null)
        {
            World.Log.LogWarning("The hangar has no sign-in or database service; the profile is not shown.");
            return;
        }
        if (_auth.CurrentUser is { } user)
        {
            // Opened straight from the start-up (no login scene ran): the guest counts as signed in as one.
            if (user.IsAnonymous && PrefKeys.LoginT.Get(World.Prefs) == 0) PrefKeys.LoginT.Set(World.Prefs, 1);
            Adopt(user.UserId);
            then();
            return;
        }
        var jobs = _jobs;
        _auth.SignInAnonymouslyAsync().ContinueWith(t => jobs.AddJob(() => SignedIn(t.Result, then)), TaskScheduler.Default);
    }

    private void SignedIn(AuthResult result, Action then)
    {
        if (IsDestroyed) return;
        World.Log.Log("As a guest");
        if (result.IsFaulted || result.User is null)
        {
            World.Log.LogError("GuestLogin encountered an error: " + result.Error);
            return;
        }
        PrefKeys.LoginT.Set(World.Prefs, 1);
        logoutButton?.SetActive(false);
        Adopt(result.User.UserId);
        var account = ProfileWrites.NewAccount(ProfileWrites.NewAccountNickname(World.Rng.Int(10000, 99999)), ProfileWrites.GuestOrFacebookEmail);
        // Stored only when the guest has no profile yet; either way the profile is then known.
        Session?.Create(account, created =>
        {
            if (IsDestroyed) return;
            if (created.Outcome is EconomyOutcome.Stored or EconomyOutcome.Unchanged) then();
            else World.Log.LogError($"The new profile could not be stored: {created.Error}");
        });
    }

    /// <summary>
    /// Opened straight from the start-up, the hangar reads the remote configuration itself (the
    /// login scene reads it otherwise), then refreshes the news, links, videos and online counts.
    /// </summary>
    private void EnsureConfig()
    {
        if (World.FindObjectOfType<Data>(includeInactive: true) is not null || _database is null || _jobs is null) return;
        var data = Data.Ensure(World);
        var jobs = _jobs;
        _database.GetValue(RemoteConfigSeed.NodePath, result => jobs.AddJob(() =>
        {
            if (IsDestroyed || data.IsDestroyed) return;
            if (!result.IsSucceeded || !data.Overwrite(result.Json, out var problem))
            {
                World.Log.LogWarning($"The remote configuration could not be read: {(result.IsSucceeded ? "not an object" : result.Error)}");
                return;
            }
            if (problem.Length > 0) World.Log.LogWarning(problem);
            World.FindObjectOfType<LinksMenu>(includeInactive: true)?.ConfigArrived(data);
            World.FindObjectOfType<SocialTabMenu>(includeInactive: true)?.ConfigArrived(data);
            World.FindObjectOfType<BFTimer>(includeInactive: true)?.ConfigArrived();
            openCase?.RefreshSale();
            if (serverChoose is not null)
            {
                serverChoose.savedData = data;
                for (var i = 0; i < 3; i++) serverChoose.SetOnline(i);
            }
        }));
    }

    private void Adopt(string id)
    {
        Session?.SignIn(id);
        World.Log.Log(id);
    }

    public void GetUserData() => ReadProfile("Getting, userId: " + userId, false);

    /// <summary>Reads the profile again after a change of gold or items.</summary>
    public void UpdateAllData() => ReadProfile("Trying to update", true);

    private void ReadProfile(string logLine, bool update)
    {
        if (userId.Length == 0)
        {
            LogoutAccount();
            return;
        }
        if (Session is not { } session) return;
        World.Log.Log(logLine);
        // The session tells every screen, this one too, once the read lands.
        session.Read(result =>
        {
            if (IsDestroyed) return;
            if (result.Outcome != EconomyOutcome.Unchanged)
            {
                World.Log.LogError(User.GettingFailed);
                return;
            }
            if (update) World.Log.Log("Updating!");
        });
    }

    /// <summary>Fills the screen from <see cref="uUser"/>.</summary>
    public void RlyUpdate() => RlyUpdate(true);

    private void RlyUpdate(bool strip)
    {
        _shown = Session?.Profile;
        if (nickname1Output is not null) nickname1Output.Text = uUser.nickname;
        if (nickname2Output is not null) nickname2Output.Text = uUser.nickname;
        if (goldOutput is not null) goldOutput.Text = uUser.goldValue.ToString(CultureInfo.InvariantCulture);
        InventoryItems = uUser.inventory.Split(OwnedItems.Separator);
        SetXp(uUser.valueXP);
        InventoryItemsUsing = uUser.inventoryUsed.Split(OwnedItems.Separator);
        skinM = World.FindObjectOfType<SkinManager>(includeInactive: true) ?? BattleScene.EnsureSkinManager(World);
        skinM.LoadMenuSkins(InventoryItemsUsing, uUser.nickname);
        LoadoutChanged?.Invoke();
        if (killsOutput is not null) killsOutput.Text = HangarStats.CountText(uUser.kills);
        if (deathsOutput is not null) deathsOutput.Text = HangarStats.CountText(uUser.deaths);
        if (winsOutput is not null) winsOutput.Text = HangarStats.CountText(uUser.wins);
        if (losesOutput is not null) losesOutput.Text = HangarStats.CountText(uUser.loses);
        if (KdOutput is not null) KdOutput.Text = HangarStats.KdText(uUser.kills, uUser.deaths);
        if (winrateOutput is not null) winrateOutput.Text = HangarStats.WinRateText(uUser.wins, uUser.loses);
        facebookMerge?.SetActive(PrefKeys.LoginT.Get(World.Prefs) == 1);
        confirmedUser?.SetActive(false);
        editNickname?.SetActive(true);
        if (strip && scrolling is { IsActiveAndEnabled: true }) scrolling.LoadInventory();
        ProfileShown = true;
        World.Log.Log("All parameters updated!");
        DestroyLoginCanvases();
    }

    private void DestroyLoginCanvases()
    {
        var destroyed = 0;
        foreach (var go in World.Objects.ToArray())
        {
            if (destroyed == 2) break;
            if (!go.CompareTag("LoginCanvas") || go.IsDestroyed) continue;
            World.Destroy(go);
            destroyed++;
        }
        if (destroyed == 2) World.Log.Log("Destroyed 2 canvases");
    }

    /// <summary>Level number, experience text and bar.</summary>
    public void SetXp(int xp)
    {
        var (level, into, cost) = HangarStats.Level(xp);
        if (xpLevel is not null) xpLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (xpOutput is not null) xpOutput.Text = HangarStats.XpText(into, cost);
        if (xpSlider is not null) xpSlider.FillAmount = Math.Clamp((float)into / cost, 0f, 1f);
    }

    // ---------- equipping ----------

    /// <summary>
    /// Equips the loadout line: shown at once, then stored as one change of the profile decided from
    /// what is stored. Items the profile does not own are never equipped; a refused or failed change
    /// puts the stored loadout back and tells the player.
    /// </summary>
    public void UseItem(string line)
    {
        if (_equipping) return;
        if (!EquippedItems.TryParse(line, out var wanted) || !Owns(uUser, wanted))
        {
            World.Log.LogWarning($"Not equipped: '{line}' names an item this profile does not own.");
            notify?.Invoke("HangarEquipFailed");
            return;
        }
        if (Session is not { IsSignedIn: true } session) return;
        _equipping = true;
        Show(line.Split(OwnedItems.Separator), uUser.nickname);
        session.Change([], (profile, _, _) => Owns(profile, wanted) ? ProfileWrites.Equip(profile, line) is { } next ? EconomyStep.Of(next) : null : null, result =>
        {
            _equipping = false;
            if (IsDestroyed) return;
            if (!result.IsStored)
            {
                World.Log.LogWarning(result.Outcome == EconomyOutcome.Refused
                    ? $"Not equipped: the stored profile does not own every item of '{line}'."
                    : $"Equipping failed: {result.Error}");
                notify?.Invoke("HangarEquipFailed");
            }
            // What is stored now, the new loadout or the one before.
            RlyUpdate();
        });
    }

    /// <summary>True while an equip waits for the database.</summary>
    public bool IsEquipping => _equipping;

    private void Show(string[] loadout, string nickname)
    {
        skinM!.LoadMenuSkins(loadout, nickname);
        LoadoutChanged?.Invoke();
        if (scrolling is { IsActiveAndEnabled: true }) scrolling.LoadInventory();
    }

    /// <summary>The loadout with what the profile does not own taken off: no effect, no sticker, the starting skin.
    /// A stored line naming an item no longer owned then blocks no other item from being equipped.</summary>
    public static EquippedItems OwnedPart(User profile, EquippedItems loadout)
    {
        if (!Owns(profile, loadout with { Sticker = 0, Skin = ItemIds.StartingSkin })) loadout = loadout with { Effect = 0 };
        if (!Owns(profile, loadout with { Effect = 0, Skin = ItemIds.StartingSkin })) loadout = loadout with { Sticker = 0 };
        if (!Owns(profile, loadout with { Effect = 0, Sticker = 0 })) loadout = loadout with { Skin = ItemIds.StartingSkin };
        return loadout;
    }

    /// <summary>Every item of the loadout is owned (0, no effect or sticker, needs nothing) and sits in its own slot.</summary>
    public static bool Owns(User profile, EquippedItems loadout)
    {
        bool Ok(int id, ItemKind kind, bool noneAllowed) =>
            (id == 0 && noneAllowed) || (ItemIds.KindOf(id) is { } k && (k == kind || (kind == ItemKind.SkinT1 && k is ItemKind.SkinT2 or ItemKind.SkinT3))
                && OwnedItems.Contains(profile.inventory, id));
        return Ok(loadout.Effect, ItemKind.Effect, true) && Ok(loadout.Sticker, ItemKind.Sticker, true) && Ok(loadout.Skin, ItemKind.SkinT1, false);
    }

    // ---------- panels ----------

    public void OnOpenTab(int ctab)
    {
        ClearLeftBefore();
        if (!clickable) return;
        soundManager?.CallClickSound();
        if (ctab != choosenpanel)
        {
            ClearAll();
            choosenpanel = ctab;
        }
        Panel(ctab)?.SetBool(ActiveBool, true);
        Tab(choosenpanel)?.SetActive(true);
        if (ctab == GaragePanel)
        {
            hangar?.SetBool(HangarBool, true);
            Lock();
        }
        if (ctab == 1)
        {
            var ru = PrefKeys.GameLanguage.Get(World.Prefs) == "ru";
            vkButton?.SetActive(ru && vkButton.GetComponent<LinkTarget>()?.IsSet != false);
            instaButton?.SetActive(!ru && instaButton.GetComponent<LinkTarget>()?.IsSet != false);
        }
    }

    public void OnCloseTab(int ctab)
    {
        if (!clickable) return;
        soundManager?.CallClickSound();
        choosenpanel = -1;
        if (ctab != GaragePanel)
        {
            ClearAll();
            return;
        }
        clickable = false;
        hangar?.SetBool(HangarBool, false);
        DelayedCall(TabLock, () =>
        {
            Tab(GaragePanel)?.SetActive(false);
            Panel(GaragePanel)?.SetBool(ActiveBool, false);
            clickable = true;
            ClearAll();
        });
    }

    /// <summary>Closes every panel; the garage's after its animation unless it was opened again meanwhile.</summary>
    public void ClearAll()
    {
        openCase?.ClearCases();
        links?.CloseAllRankTabs();
        for (var i = 0; i < Math.Max(panels.Length, tabs.Length); i++)
        {
            if (Panel(i) is null && Tab(i) is null) continue;
            if (i == GaragePanel)
            {
                hangar?.SetBool(HangarBool, false);
                DelayedCall(TabLock, () =>
                {
                    if (choosenpanel == GaragePanel) return;
                    Tab(GaragePanel)?.SetActive(false);
                    Panel(GaragePanel)?.SetBool(ActiveBool, false);
                });
                continue;
            }
            Panel(i)?.SetBool(ActiveBool, false);
            Tab(i)?.SetActive(false);
        }
        choosenpanel = -1;
        NewsTab?.SetActive(false);
        RankTab?.SetActive(false);
        serverChoose?.serverChooser?.SetActive(false);
    }

    public void ClearLeftBefore()
    {
        NewsTab?.SetActive(false);
        RankTab?.SetActive(false);
    }

    private void Lock()
    {
        clickable = false;
        DelayedCall(TabLock, () => clickable = true);
    }

    private Animator? Panel(int i) => i >= 0 && i < panels.Length ? panels[i] : null;
    private GameObject? Tab(int i) => i >= 0 && i < tabs.Length ? tabs[i] : null;

    // ---------- store and nickname panels ----------

    public void OpenCoinStore()
    {
        if (!clickable) return;
        ClearAll();
        storeTab?.SetActive(true);
        soundManager?.CallClickSound();
    }

    public void CloseStore()
    {
        storeTab?.SetActive(false);
        soundManager?.CallClickSound();
    }

    public void OpenChangeNickname()
    {
        ClearAll();
        for (var i = 0; i < FreeAndPaid.Length; i++) FreeAndPaid[i]?.SetActive(i == (uUser.changedNickname == 0 ? 0 : 1));
        changeNicknamePanel?.SetActive(true);
    }

    public void CloseChangeNickname()
    {
        changeNicknamePanel?.SetActive(false);
        soundManager?.CallClickSound();
        OnOpenTab(0);
    }

    /// <summary>Toggles the region chooser's panel.</summary>
    public void OpenChooseServer(ServerChoose chooser)
    {
        if (!clickable || chooser.serverChooser is null) return;
        chooser.serverChooser.SetActive(!chooser.serverChooser.ActiveSelf);
        soundManager?.CallClickSound();
    }

    // ---------- match search ----------

    /// <summary>Starts a search, or cancels the running one.</summary>
    public void OnPlayBt(GameObject? searchingTab)
    {
        if (IsSearching)
        {
            if (OnlineSearch)
            {
                OnlineSearch = false;
                if (IOnlineLobby.Of(World) is { State: not (OnlineSearchState.Idle or OnlineSearchState.Failed) } lobby) lobby.Cancel();
                ShowOnlinePanel(false);
            }
            neededSearchTime = CancelledSearchTime;
            seconds = int.MinValue;
            SearchPlayBt?.SetActive(true);
            SearchCancelBt?.SetActive(false);
            IsSearching = false;
            searchingTab?.SetActive(false);
            return;
        }
        if (MapLoad is not null || loadingScreen is { ActiveSelf: true }) return;
        if (World.FindObjectOfType<DummyInventorySave>(includeInactive: true) is { } carrier)
        {
            carrier.Nickname = uUser.nickname;
            carrier.Inventory = skinM?.InventoryReceived ?? [];
        }
        IsSearching = true;
        SearchPlayBt?.SetActive(false);
        SearchCancelBt?.SetActive(true);
        if (searchingTab is not null)
        {
            searchingTab.SetActive(true);
            if (searchingTab.Transform.ChildCount > 0) searchingTab.Transform.GetChild(0).GameObject.SetActive(true);
        }
        seconds = 0;
        cachedTab = searchingTab;
        if (modes is { OnlineChosen: true } && IOnlineLobby.Of(World) is { Configured: true } online)
        {
            // The matchmaker finds the match; the timer never ends this search.
            neededSearchTime = CancelledSearchTime;
            OnlineSearch = true;
            _onlineBegun = false;
            _onlineShown = default;
            ShowOnlinePanel(true);
            soundManager?.CallClickSound();
            online.Search(PrefKeys.Region.Get(World.Prefs), uUser.nickname);
            FollowLobby();
            return;
        }
        var region = PrefKeys.Region.Get(World.Prefs);
        var players = RegionCodes.IsRegion(region) && HangarStats.ParseShownCount(serverChoose?.OnlineText(region)) is { } shown
            ? shown
            : neededSearchTime;
        neededSearchTime = HangarStats.SearchTime(players, midTime.Evaluate(World.Rng.Value));
        soundManager?.CallClickSound();
    }

    /// <summary>True while the running search is the matchmaker's (an online battle), not a bot battle's.</summary>
    public bool OnlineSearch { get; private set; }

    private void ShowOnlinePanel(bool online)
    {
        searchTitle?.SetActive(!online);
        onlineTitle?.GameObject.SetActive(online);
        foundOutput?.GameObject.SetActive(online);
        // The bot battle's count is written again when it shows next.
        _secondsShown = int.MaxValue;
        if (online && secondsOutput is not null) secondsOutput.Text = "";
    }

    /// <summary>The searching panel follows the lobby: its state, the real wait and the players found; a failure ends the search and says why.</summary>
    private void FollowLobby()
    {
        if (!OnlineSearch || IsDestroyed) return;
        if (IOnlineLobby.Of(World) is not { } lobby)
        {
            EndOnlineSearch(null);
            return;
        }
        var state = lobby.State;
        if (state == OnlineSearchState.Failed)
        {
            EndOnlineSearch(lobby.FailureKey);
            return;
        }
        if (state == OnlineSearchState.Idle)
        {
            // Left by the lobby itself (a party member cancelled, say) once it had begun.
            if (_onlineBegun) EndOnlineSearch(null);
            return;
        }
        _onlineBegun = true;
        var loc = Localisation.Of(World);
        var shown = (state, lobby.WaitSeconds, lobby.Found, loc.LoadedCode);
        if (shown == _onlineShown) return;
        _onlineShown = shown;
        if (onlineTitle is not null) onlineTitle.Text = loc.Text(OnlineSearchText.StateKey(state));
        var counting = state != OnlineSearchState.Connecting;
        if (secondsOutput is not null) secondsOutput.Text = counting ? OnlineSearchText.Clock(lobby.WaitSeconds) : "";
        if (foundOutput is not null) foundOutput.Text = counting ? OnlineSearchText.Found(loc.Text("HangarPlayersFound"), lobby.Found) : "";
    }

    private void EndOnlineSearch(string? failureKey)
    {
        if (!OnlineSearch) return;
        OnlineSearch = false;
        ShowOnlinePanel(false);
        IsSearching = true;
        OnPlayBt(cachedTab);
        if (failureKey is not null) notify?.Invoke(failureKey);
    }

    private IEnumerator SearchTimer()
    {
        yield return new WaitForSeconds(1);
        while (true)
        {
            while (neededSearchTime > seconds)
            {
                if (IsSearching) seconds++;
                yield return new WaitForSeconds(1);
            }
            if (IsSearching)
            {
                StartMatch();
                yield break;
            }
            // Nothing to wait for until the next search.
            yield return new WaitUntil(() => IsSearching);
        }
    }

    private void StartMatch()
    {
        IsSearching = false;
        choosenMap = World.Rng.Int(0, SceneCatalog.MapCount - 1);
        completed = false;
        elapsedTime = 0;
        SearchCancelBt?.SetActive(false);
        loadingScreen?.SetActive(true);
        loadingMap?.LoadingStarted(choosenMap);
        DelayedCall(MapLoadDelay, () => StartCoroutine(LoadMap()));
    }

    private IEnumerator LoadMap()
    {
        var load = World.Scenes.LoadSceneAsync(SceneCatalog.Map(choosenMap));
        load.AllowSceneActivation = false;
        MapLoad = load;
        while (!load.IsDone)
        {
            elapsedTime++;
            World.Log.Log("Not loaded");
            yield return new WaitForSeconds(1);
            if (load.Progress >= 0.9f && !completed)
            {
                completed = true;
                loadingMap?.LoadingCompleted(elapsedTime);
                load.AllowSceneActivation = true;
            }
        }
    }

    /// <summary>The connection was lost: a running search ends and the error panel shows.</summary>
    public void GotConnectionError()
    {
        if (IsSearching) OnPlayBt(cachedTab);
        errorConnectionPanel?.SetActive(true);
    }

    public void ReloadGame() => errorConnectionPanel?.SetActive(false);

    public void LeavedLastGame()
    {
        PrefKeys.Leaved.Set(World.Prefs, 0);
        alertLeftTheGame?.SetActive(true);
    }

    public void StfuIKR() => alertLeftTheGame?.SetActive(false);

    /// <summary>Signs out of Facebook or Google and goes back to the login scene.</summary>
    public void LogoutAccount()
    {
        IsSearching = true;
        OnPlayBt(null);
        var method = PrefKeys.LoginT.Get(World.Prefs);
        if (method is 2 or 3) _auth?.SignOut();
        PrefKeys.LoginT.Set(World.Prefs, 0);
        if (World.Scenes.Scenes.Any(s => s.BuildIndex == SceneCatalog.Login)) World.Scenes.LoadScene(SceneCatalog.Login);
        else World.Log.LogWarning("Signed out; this build has no login scene to return to.");
    }
}
