/*
 * Switches the hangar's tabs through animator flags and active flags; choosenpanel holds the open
 * index, or -1, and clickable holds back most buttons while the garage animates. Opening and
 * closing a tab both lead to ClearAll, which resets choosenpanel. The garage closes in two steps:
 * its Hangar flag drops at once, its tab and panel follow TabLock seconds later. The store and
 * nickname panels stand outside the two arrays, with their own open and close methods.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>The hangar's panels: the menu tabs, the coin store, the nickname change and the region chooser.</summary>
internal sealed partial class HangarMenu
{
    public void OnOpenTab(int ctab)
    {
        // Runs before the clickable check, so the news and rank tabs hide even while the menu is
        // locked.
        ClearLeftBefore();
        if (!clickable) return;
        View.soundManager?.CallClickSound();
        if (ctab != choosenpanel)
        {
            ClearAll();
            // Set after ClearAll, which leaves -1; the garage's delayed closing reads this value
            // to see whether it was reopened.
            choosenpanel = ctab;
        }
        Panel(ctab)?.SetBool(ActiveBool, true);
        Tab(choosenpanel)?.SetActive(true);
        if (ctab == GaragePanel)
        {
            View.hangar?.SetBool(HangarBool, true);
            Lock();
        }
        if (ctab == 1)
        {
            var ru = PrefKeys.GameLanguage.Get(World.Prefs) == "ru";
            // A button without a LinkTarget still shows, since null != false is true; only an
            // unset link hides it.
            View.vkButton?.SetActive(ru && View.vkButton.GetComponent<LinkTarget>()?.IsSet != false);
            View.instaButton?.SetActive(!ru && View.instaButton.GetComponent<LinkTarget>()?.IsSet != false);
        }
    }

    public void OnCloseTab(int ctab)
    {
        if (!clickable) return;
        View.soundManager?.CallClickSound();
        choosenpanel = -1;
        if (ctab != GaragePanel)
        {
            ClearAll();
            return;
        }
        // Held until the delayed call, which closes the garage without checking for a reopening.
        clickable = false;
        View.hangar?.SetBool(HangarBool, false);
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
        View.openCase?.ClearCases();
        View.links?.CloseAllRankTabs();
        // The arrays may differ in length; Panel and Tab give null past their own end.
        for (var i = 0; i < Math.Max(View.panels.Length, View.tabs.Length); i++)
        {
            if (Panel(i) is null && Tab(i) is null) continue;
            if (i == GaragePanel)
            {
                View.hangar?.SetBool(HangarBool, false);
                DelayedCall(TabLock, () =>
                {
                    // Read when the delay ends, not when ClearAll ran, so moving from tab 0 to the
                    // garage leaves the garage open.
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
        View.NewsTab?.SetActive(false);
        View.RankTab?.SetActive(false);
        View.serverChoose?.View.serverChooser?.SetActive(false);
    }

    public void ClearLeftBefore()
    {
        View.NewsTab?.SetActive(false);
        View.RankTab?.SetActive(false);
    }

    private void Lock()
    {
        clickable = false;
        DelayedCall(TabLock, () => clickable = true);
    }

    private Animator? Panel(int i) => i >= 0 && i < View.panels.Length ? View.panels[i] : null;
    private GameObject? Tab(int i) => i >= 0 && i < View.tabs.Length ? View.tabs[i] : null;

    // Store, nickname and region panels.

    public void OpenCoinStore()
    {
        if (!clickable) return;
        ClearAll();
        View.storeTab?.SetActive(true);
        View.soundManager?.CallClickSound();
    }

    /// <summary>
    /// Reopens none of the tabs that OpenCoinStore closed.
    /// </summary>
    public void CloseStore()
    {
        View.storeTab?.SetActive(false);
        View.soundManager?.CallClickSound();
    }

    public void OpenChangeNickname()
    {
        ClearAll();
        // A changedNickname of 0 shows entry 0 alone; 1 or 3 shows entry 1.
        for (var i = 0; i < View.FreeAndPaid.Length; i++) View.FreeAndPaid[i]?.SetActive(i == (uUser.changedNickname == 0 ? 0 : 1));
        View.changeNicknamePanel?.SetActive(true);
    }

    public void CloseChangeNickname()
    {
        View.changeNicknamePanel?.SetActive(false);
        View.soundManager?.CallClickSound();
        // ClearAll left choosenpanel at -1 on opening, so tab 0 has to be opened again here.
        OnOpenTab(0);
    }

    /// <summary>Toggles the region chooser's panel.</summary>
    public void OpenChooseServer(ServerChoose chooser)
    {
        if (!clickable || chooser.View.serverChooser is null) return;
        chooser.View.serverChooser.SetActive(!chooser.View.serverChooser.ActiveSelf);
        View.soundManager?.CallClickSound();
    }
}
