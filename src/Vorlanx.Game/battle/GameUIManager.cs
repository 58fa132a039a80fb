using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;
using Vorlanx.Settings;

namespace Vorlanx.Battle;

/// <summary>The battle HUD: countdown, score, alive indicators, teammate marker, overlay tabs and end board.</summary>
public sealed class GameUIManager : Behaviour, IBattleReadout
{
    public const float ClickLockSeconds = 0.6666f;

    /// <summary>The HUD's parts, as the battle scene built them.</summary>
    public GameUIManagerView View { get; } = new();

    public int choosenpanel { get; private set; } = -1;
    public bool clickable { get; private set; } = true;
    public MenuSoundManager? soundManager { get; private set; }
    /// <summary>True once the keyboard has hidden the on-screen controls; kept for the tanks of later rounds.</summary>
    public bool touchControlsHidden { get; private set; }
    /// <summary>The player brought the on-screen controls back with the pointer in this match.</summary>
    public bool touchControlsWanted { get; private set; }

    /// <summary>The on-screen controls' watcher hid them (keys) or showed them; the tanks of later rounds start so.</summary>
    public void KeepTouchControlsHidden(bool hidden) => touchControlsHidden = hidden;

    /// <summary>The player asked for the on-screen controls with the pointer (true) or played on with keys (false).</summary>
    public void WantTouchControls(bool wanted) => touchControlsWanted = wanted;

    private GameManager? _match;
    private bool _playerTankSeen;
    // The close under way: the overlay fades out and hides when it runs; a reopen cancels it.
    private DelayedCall? _pendingClose;

    /// <summary>True while the overlay fades out after a close.</summary>
    public bool Closing => _pendingClose is { IsDone: false };

    protected override void Start()
    {
        soundManager = FindObjectOfType<MenuSoundManager>();
        ChangeFpsSett();
        foreach (var a in View.AliveOrDead) if (a is not null) a.Color = TankControls.DeadColor;
    }

    public void ChangeFpsSett()
    {
        var on = PrefKeys.DisplayInfo.Get(World.Prefs) == 1;
        View.FPSOutput?.SetActive(on);
        View.fpsSwitchLabel?.Translate(on ? "SettingsOn" : "SettingsOff");
    }

    /// <summary>The readout switch of the settings tab.</summary>
    public void ToggleFpsReadout()
    {
        if (View.settingsTab?.GetComponentInChildren<SettingsMenu>(includeInactive: true) is { } menu)
        {
            menu.DisplayStatsBool();
            return;
        }
        soundManager?.CallClickSound();
        PrefKeys.DisplayInfo.Set(World.Prefs, PrefKeys.DisplayInfo.Get(World.Prefs) == 1 ? 0 : 1);
        ChangeFpsSett();
    }

    /// <summary>
    /// Hands the player's tank to the bot brain or back. The participant entry keeps the choice; the tank of
    /// every round follows it, so the key also works before the first round.
    /// </summary>
    public void ToggleAutopilot(Clients player)
    {
        player.aiType = player.aiType > 0 ? -1 : TankBot.AutopilotAiType;
        World.Log.Log(player.aiType > 0 ? "Autopilot on" : "Autopilot off");
    }

    /// <summary>The keyboard (F2 autopilot, Tab score table, Escape closes the overlay) and the autopilot badge.</summary>
    protected override void Update()
    {
        var input = World.Input;
        _match ??= FindObjectOfType<GameManager>();
        var player = _match?.client[0];
        // A replay's keys are its viewer's.
        var replaying = _match?.Replaying == true;
        if (input.GetKeyDown(Key.F2) && player is not null && !replaying) ToggleAutopilot(player);
        if (View.autopilotBadge is not null)
        {
            // Off while the player's tank lies destroyed; before the first tank it shows the choice already made.
            var tank = _match?.tanks[0];
            if (tank is { GameObject.Exists: true }) _playerTankSeen = true;
            var dead = _playerTankSeen && tank is not { GameObject.Exists: true };
            var on = player is { aiType: > 0 } && !dead && !replaying;
            if (View.autopilotBadge.ActiveSelf != on) View.autopilotBadge.SetActive(on);
        }
        var open = View.settingsTab is { ActiveSelf: true } && !Closing;
        // The arrows and Enter work the menus only while one is open: in play they belong to the tank.
        World.UI.TabNavigation = false;
        World.UI.Navigation = open || View.battleMenu is { IsOpen: true } || View.endingBoard is { ActiveSelf: true };
        if (replaying && !open) return;
        if (input.GetKeyDown(Key.Tab))
        {
            if (!open) OpenSettings(true);
            else OnOpenTab(choosenpanel == 1 ? 0 : 1);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            if (open) OnOpenTab(0);
            // While the overlay fades out the press is not lost: it opens the menu.
            else if (View.battleMenu is not null && View.endingBoard is not { ActiveSelf: true }) View.battleMenu.Toggle();
        }
    }

    protected override void OnDestroy()
    {
        // The next scene's menus take the keys again.
        World.UI.Navigation = true;
        World.UI.TabNavigation = true;
    }

    /// <summary>Opens the overlay on its settings tab.</summary>
    /// <summary>The tab shows at once, so its controls take clicks while the overlay fades in.</summary>
    public void OpenSettingsTab() => Open(2);

    public void OpenSettings(bool isOpenScore) => Open(isOpenScore ? 1 : -1);

    private void Open(int tab)
    {
        if (Closing)
        {
            // Reopened while fading out: the close is called off and the overlay opens afresh.
            _pendingClose!.Kill();
            _pendingClose = null;
            clickable = true;
        }
        View.settingsTab?.SetActive(true);
        View.fadeinOut?.SetBool("Settings", true);
        choosenpanel = -1;
        if (tab > 0) OnOpenTab(tab);
        clickable = false;
        DelayedCall(ClickLockSeconds, () => clickable = true);
    }

    public void OnOpenTab(int ctab)
    {
        if (!clickable) return;
        soundManager?.CallClickSound();
        if (ctab != choosenpanel)
        {
            ClearAll();
            choosenpanel = ctab;
        }
        if (ctab >= 0 && ctab < View.panels.Length) View.panels[ctab]?.GetComponent<Animator>()?.SetBool("Active", true);
        if (choosenpanel != 0)
        {
            if (ctab >= 0 && ctab < View.tabs.Length) View.tabs[ctab]?.SetActive(true);
        }
        else
        {
            View.fadeinOut?.SetBool("Settings", false);
            clickable = false;
            _pendingClose = DelayedCall(ClickLockSeconds, () =>
            {
                clickable = true;
                View.settingsTab?.SetActive(false);
                View.fadeinOut?.SetBool("Settings", true);
            });
        }
    }

    public void OnCloseTab()
    {
        if (!clickable) return;
        soundManager?.CallClickSound();
        choosenpanel = -1;
        ClearAll();
    }

    public void ClearAll()
    {
        for (var i = 1; i < View.panels.Length; i++)
        {
            if (View.panels[i] is not { } p) continue;
            p.GetComponent<Animator>()?.SetBool("Active", false);
            if (i < View.tabs.Length) View.tabs[i]?.SetActive(false);
        }
    }

    public void ChangeScore(int first, int second)
    {
        if (View.scoreTeam1 is not null) View.scoreTeam1.Text = first.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (View.scoreTeam2 is not null) View.scoreTeam2.Text = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void MatchEnded(bool isWin)
    {
        // No stage follows: the countdown has nothing more to show.
        View.Timer?.GameObject.SetActive(false);
        View.battleMenu?.Close();
        var gm = _match ?? FindObjectOfType<GameManager>();
        var local = gm?.client[gm.localPlayerId];
        int kills = local?.Kills ?? 0, deaths = local?.Deaths ?? 0;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (View.endKills is not null) View.endKills.Text = kills.ToString(culture);
        if (View.endDeaths is not null) View.endDeaths.Text = deaths.ToString(culture);
        if (View.endExperience is not null) View.endExperience.Text = "+" + MatchExperience.Earned(kills, deaths, isWin).ToString(culture);
        View.endingBoard?.SetActive(true);
        View.textLoading?.SetActive(true);
        View.buttonGoLobby?.SetActive(false);
        View.buttonWatchReplay?.SetActive(false);
        View.scoreTop?.SetActive(false);
        View.teamWin?.SetActive(isWin);
        View.teamLost?.SetActive(!isWin);
    }

    /// <summary>Shows or hides the no-connection panel (the connectivity monitor's call).</summary>
    public void ShowNoConnection(bool shown)
    {
        if (View.NoConnectionPanel is { IsDestroyed: false } panel && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    public void DataSaved()
    {
        View.buttonGoLobby?.SetActive(true);
        View.textLoading?.SetActive(false);
        var gm = _match ?? FindObjectOfType<GameManager>();
        var watchable = gm?.Recorder?.Finished is not null || gm?.Playback is not null || gm?.ReceivedReplay is not null;
        View.buttonWatchReplay?.SetActive(watchable);
        // Side by side with the replay's button, alone in the middle without it.
        if (View.buttonGoLobby?.GetComponent<RectTransform>() is { } lobby) lobby.AnchoredPosition = new System.Numerics.Vector2(watchable ? -225 : 0, lobby.AnchoredPosition.Y);
    }

    /// <summary>The end board's WATCH REPLAY: the battle just played (or the replay just watched) from its start.</summary>
    public void WatchReplay()
    {
        var gm = _match ?? FindObjectOfType<GameManager>();
        var replay = gm?.Recorder?.Finished ?? gm?.Playback?.Replay ?? gm?.ReceivedReplay;
        if (replay is not null) Vorlanx.Battle.ReplayViewer.Watch(World, replay);
    }

    public void GoToMainMenu() => FindObjectOfType<GameManager>()?.GoToLobby();
}

/// <summary>What the battle scene hands its HUD: the score bar, the teammate's marker, the overlay and its tabs, the menu and the end board.</summary>
public sealed class GameUIManagerView
{
    public GameObject?[] panels { get; set; } = [];
    public GameObject?[] tabs { get; set; } = [];
    public Animator? fadeinOut { get; set; }
    public GameObject? settingsTab { get; set; }
    public GameObject? FPSOutput { get; set; }
    public GameObject? WaitForPlayers { get; set; }
    public UIText? Timer { get; set; }
    public UIImage?[] AliveOrDead { get; } = new UIImage?[4];
    public UIText? mateNick { get; set; }
    public GameObject? mateV { get; set; }
    public RectTransform? mateVRect { get; set; }
    public GameObject? NoConnectionPanel { get; set; }
    public GameObject? endingBoard { get; set; }
    public GameObject? scoreTop { get; set; }
    public GameObject? teamWin { get; set; }
    public GameObject? teamLost { get; set; }
    public GameObject? buttonGoLobby { get; set; }
    public GameObject? textLoading { get; set; }
    public GameObject? buttonWatchReplay { get; set; }
    public UIText? scoreTeam1 { get; set; }
    public UIText? scoreTeam2 { get; set; }
    /// <summary>The on/off label of the readout switch in the overlay's settings tab.</summary>
    public UIText? fpsSwitchLabel { get; set; }
    /// <summary>Shown while the bot brain drives the player's tank.</summary>
    public GameObject? autopilotBadge { get; set; }
    /// <summary>The menu Escape opens while no overlay is.</summary>
    public BattleMenu? battleMenu { get; set; }
    /// <summary>Keeps the kill feed and the teammate's nameplate off the score bar.</summary>
    public HudLayout? layout { get; set; }
    /// <summary>The player's own kills, deaths and experience of the match on the end board.</summary>
    public UIText? endKills { get; set; }
    public UIText? endDeaths { get; set; }
    public UIText? endExperience { get; set; }
}
