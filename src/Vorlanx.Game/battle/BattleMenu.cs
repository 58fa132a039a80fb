using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>
/// The menu Escape opens in a battle: resume, the overlay's settings tab, or leave for the sign-in scene. The match
/// goes on behind it; leaving keeps the penalty charged at the start, as any left battle does.
/// </summary>
public sealed class BattleMenu : Behaviour
{
    public GameObject? panel { get; set; }
    public GameUIManager? hud { get; set; }

    public bool IsOpen => panel is { ActiveSelf: true };

    public void Open() => panel?.SetActive(true);

    public void Close() => panel?.SetActive(false);

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void OpenSettings()
    {
        Close();
        hud?.OpenSettingsTab();
    }

    public void Leave()
    {
        Close();
        World.Log.Log("The player left the battle");
        if (World.Scenes.Scenes.Any(s => s.BuildIndex == SceneCatalog.Login)) World.Scenes.LoadScene(SceneCatalog.Login);
    }
}
