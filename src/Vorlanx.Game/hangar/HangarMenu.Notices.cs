using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>The hangar's notices: the lost connection's error panel and the left-the-last-game alert.</summary>
internal sealed partial class HangarMenu
{
    /// <summary>The connection was lost: a running search ends and the error panel shows.</summary>
    public void GotConnectionError()
    {
        if (IsSearching) OnPlayBt(_cachedTab);
        View.errorConnectionPanel?.SetActive(true);
    }

    public void ReloadGame() => View.errorConnectionPanel?.SetActive(false);

    public void LeavedLastGame()
    {
        PrefKeys.Leaved.Set(World.Prefs, 0);
        View.alertLeftTheGame?.SetActive(true);
    }

    public void StfuIKR() => View.alertLeftTheGame?.SetActive(false);
}
