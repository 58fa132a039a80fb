using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Settings;

namespace Vorlanx.Hangar;

/// <summary>The hangar's notices: the lost connection's error panel and the left-the-last-game alert.</summary>
internal sealed partial class HangarMenu
{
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
}
