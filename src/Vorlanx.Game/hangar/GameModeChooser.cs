using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Multiplayer;

namespace Vorlanx.Hangar;

/// <summary>
/// The drop-down of game modes beside the play button; only team battles (mode 1) can be played. With a server
/// address set (the world's lobby is configured) the list also offers the online battle, remembered in
/// <see cref="PrefKeys.PlayOnline"/>; "GM" stays the mode of either.
/// </summary>
internal sealed class GameModeChooser : Behaviour
{
    public const float NoticePause = 1.5f;

    /// <summary>What the hangar scene hands over: the mode button's labels, the list with its entries and check marks, the notice.</summary>
    public GameModeChooserView View { get; } = new();

    /// <summary>The mode shown, as stored under "GM".</summary>
    public int choosenMode { get; private set; }

    private bool _mbNew = true;
    private bool? _offered;

    /// <summary>True when the online battle may be chosen: the world has a lobby with a server address.</summary>
    public bool OnlineOffered => IOnlineLobby.Of(World)?.Configured == true;

    /// <summary>True when PLAY starts an online search.</summary>
    public bool OnlineChosen => OnlineOffered && PrefKeys.PlayOnline.Get(World.Prefs) == 1;

    protected override void Start()
    {
        View.hMenu ??= World.FindObjectOfType<HangarMenu>();
        Changeoutput();
    }

    // The address can be set or cleared in the settings while the hangar is open.
    protected override void LateUpdate()
    {
        if (OnlineOffered != _offered) Changeoutput();
    }

    public void Changeoutput()
    {
        choosenMode = PrefKeys.GM.Get(World.Prefs);
        var offered = OnlineOffered;
        var online = OnlineChosen;
        if (offered != _offered)
        {
            _offered = offered;
            View.onlineEntry?.SetActive(offered);
            View.layoutList?.Invoke(offered);
        }
        foreach (var o in View.modeOutputs) o?.SetActive(false);
        foreach (var c in View.checkMarks) c?.SetActive(false);
        View.onlineOutput?.SetActive(online);
        View.onlineCheck?.SetActive(online);
        if (online) return;
        var i = choosenMode - 1;
        if (i >= 0 && i < View.modeOutputs.Length) View.modeOutputs[i]?.SetActive(true);
        if (i >= 0 && i < View.checkMarks.Length) View.checkMarks[i]?.SetActive(true);
    }

    public void ClickCCOpenTab()
    {
        if (View.hMenu is { clickable: false } || View.chooser is null) return;
        View.chooser.SetActive(!View.chooser.ActiveSelf);
        var open = View.chooser.ActiveSelf;
        if (View.searching is { } s && s.Transform.ChildCount > 0)
            s.Transform.GetChild(0).GameObject.SetActive(!open && View.hMenu is { IsSearching: true });
        if (View.arrow is not null) View.arrow.Icon = open ? Engine.UI.IconNames.Up : Engine.UI.IconNames.Down;
    }

    public void CloseTab()
    {
        View.chooser?.SetActive(false);
        if (View.arrow is not null) View.arrow.Icon = Engine.UI.IconNames.Down;
    }

    public void ChangeMode(int mode)
    {
        if (mode <= 1)
        {
            PrefKeys.GM.Set(World.Prefs, mode);
            if (PrefKeys.PlayOnline.Get(World.Prefs) != 0) PrefKeys.PlayOnline.Set(World.Prefs, 0);
            Chosen();
            return;
        }
        if (!_mbNew) return;
        _mbNew = false;
        if (View.NotAvailable is not null) World.Instantiate(View.NotAvailable, parent: View.mainCanvas);
        DelayedCall(NoticePause, () => _mbNew = true);
    }

    /// <summary>The online battle's entry: a team battle against people, found by the server.</summary>
    public void ChooseOnline()
    {
        if (!OnlineOffered) return;
        PrefKeys.GM.Set(World.Prefs, 1);
        PrefKeys.PlayOnline.Set(World.Prefs, 1);
        Chosen();
    }

    // Either kind of battle chosen: the list closes and a running search of the other kind ends.
    private void Chosen()
    {
        CloseTab();
        Changeoutput();
        if (View.hMenu is { IsSearching: true }) View.hMenu.CancelSearch(View.searching);
    }
}

/// <summary>The hangar scene's links the mode chooser works on, set once by the scene builder.</summary>
internal sealed class GameModeChooserView
{
    public GameObject?[] modeOutputs { get; set; } = [];
    public GameObject?[] checkMarks { get; set; } = [];
    public GameObject? chooser { get; set; }
    public GameObject? searching { get; set; }
    /// <summary>The arrow of the mode button: down while the list is closed, up while it is open.</summary>
    public Engine.UI.UIImage? arrow { get; set; }
    /// <summary>The hangar's controller; found in the scene when unset.</summary>
    public HangarMenu? hMenu { get; set; }
    public Template? NotAvailable { get; set; }
    public GameObject? mainCanvas { get; set; }
    /// <summary>The online battle's label on the mode button, its entry in the list and the entry's check mark.</summary>
    public GameObject? onlineOutput { get; set; }
    public GameObject? onlineEntry { get; set; }
    public GameObject? onlineCheck { get; set; }
    /// <summary>Lays the list out with or without the online entry.</summary>
    public Action<bool>? layoutList { get; set; }
}
