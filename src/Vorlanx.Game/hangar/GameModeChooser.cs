/*
 * Keeps the chosen mode in the GM preference and draws the outputs and check marks from it.
 * ChangeMode stores a playable mode, closes the list and redraws, and passes the change to the
 * hangar menu if a search is running.
 */
using Vorlanx.Engine;
using Vorlanx.Settings;

namespace Vorlanx.Hangar;

/// <summary>The drop-down of game modes beside the play button; only team battles (mode 1) can be played.</summary>
public sealed class GameModeChooser : Behaviour
{
    public const float NoticePause = 1.5f;

    public GameObject?[] modeOutputs = [];
    public GameObject?[] checkMarks = [];
    public int choosenMode;
    public GameObject? chooser;
    public GameObject? searching;
    /// <summary>The arrow of the mode button: down while the list is closed, up while it is open.</summary>
    public Engine.UI.UIImage? arrow;
    public HangarMenu? hMenu;
    public bool mbNew = true;
    public Template? NotAvailable;
    public GameObject? mainCanvas;

    protected override void Start()
    {
        hMenu ??= World.FindObjectOfType<HangarMenu>();
        Changeoutput();
    }

    /// <summary>
    /// Reads the preference rather than taking a mode, so GM must be set first. Modes count from 1:
    /// mode 1 shows entry 0, and mode 0 shows none.
    /// </summary>
    public void Changeoutput()
    {
        choosenMode = PrefKeys.GM.Get(World.Prefs);
        foreach (var o in modeOutputs) o?.SetActive(false);
        foreach (var c in checkMarks) c?.SetActive(false);
        var i = choosenMode - 1;
        if (i >= 0 && i < modeOutputs.Length) modeOutputs[i]?.SetActive(true);
        if (i >= 0 && i < checkMarks.Length) checkMarks[i]?.SetActive(true);
    }

    public void ClickCCOpenTab()
    {
        if (hMenu is { clickable: false } || chooser is null) return;
        chooser.SetActive(!chooser.ActiveSelf);
        var open = chooser.ActiveSelf;
        // The search display gives way to the open list and returns on closing only while a search
        // is still running.
        if (searching is { } s && s.Transform.ChildCount > 0)
            s.Transform.GetChild(0).GameObject.SetActive(!open && hMenu is { IsSearching: true });
        if (arrow is not null) arrow.Icon = open ? Engine.UI.IconNames.Up : Engine.UI.IconNames.Down;
    }

    public void CloseTab()
    {
        chooser?.SetActive(false);
        if (arrow is not null) arrow.Icon = Engine.UI.IconNames.Down;
    }

    public void ChangeMode(int mode)
    {
        if (mode <= 1)
        {
            PrefKeys.GM.Set(World.Prefs, mode);
            CloseTab();
            Changeoutput();
            if (hMenu is { IsSearching: true })
            {
                hMenu.IsSearching = true;
                hMenu.OnPlayBt(searching);
            }
            return;
        }
        // Modes above 1 leave the preference and the list as they are and show a notice, at most
        // one per NoticePause.
        if (!mbNew) return;
        mbNew = false;
        if (NotAvailable is not null) World.Instantiate(NotAvailable, parent: mainCanvas);
        DelayedCall(NoticePause, () => mbNew = true);
    }
}
