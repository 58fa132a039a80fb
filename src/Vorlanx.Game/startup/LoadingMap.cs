using System.Collections;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Startup;

/// <summary>
/// The screen shown while a battle map loads: the map's picture and name and the load's progress. It survives
/// the change to the map scene and leaves a fifth of the load's time (real time) after the map may activate.
/// A load that has not brought the map on screen within <see cref="TimeoutSeconds"/> goes back to the login scene.
/// </summary>
internal sealed class LoadingMap : Behaviour
{
    /// <summary>The name of the loading screen's root object.</summary>
    public const string CanvasName = "Canvas Loading";

    /// <summary>Seconds of real time the screen shows before the map starts loading.</summary>
    public const float StartDelaySeconds = 2f;

    /// <summary>Seconds of real time after which a map that is not on screen counts as never loading.</summary>
    public const float TimeoutSeconds = 30f;

    /// <summary>The text the login scene shows after a load timed out.</summary>
    public const string TimedOutKey = "LoadingMapTimedOut";

    /// <summary>One picture per battle map, by map number.</summary>
    public GameObject?[] maps { get; set; } = [];

    /// <summary>The name shown for each map, by map number.</summary>
    public string[] mapNames { get; set; } = [];

    public UIText? mapName { get; set; }
    public UIImage? progressBar { get; set; }

    /// <summary>Whole seconds the map load took.</summary>
    public int timeCompleted { get; set; }

    /// <summary>The map being loaded, or -1.</summary>
    public int MapId { get; private set; } = -1;

    public bool Completed { get; private set; }

    /// <summary>Shows the map's picture, mutes the game and keeps this screen across the coming scene change.</summary>
    public void LoadingStarted(int mapId)
    {
        MapId = mapId;
        Completed = false;
        foreach (var picture in maps) picture?.SetActive(false);
        World.Audio.MasterVolume = 0;
        if (mapId >= 0 && mapId < maps.Length) maps[mapId]?.SetActive(true);
        if (mapName is not null && mapId >= 0 && mapId < mapNames.Length) mapName.Text = mapNames[mapId];
        if (progressBar is not null) progressBar.FillAmount = 0;
        Root.DontDestroyOnLoad = true;
        StartCoroutine(Watch(mapId));
    }

    /// <summary>The map may activate: the screen stays for timeCompleted / 5 s of real time, then leaves.</summary>
    public void LoadingCompleted(int timeCompleted)
    {
        this.timeCompleted = timeCompleted;
        Completed = true;
        if (progressBar is not null) progressBar.FillAmount = 1;
        StartCoroutine(Hold());
    }

    /// <summary>The whole load of a battle map behind this screen: shown, 2 s later loaded, then activated.</summary>
    public void LoadMap(int mapId)
    {
        LoadingStarted(mapId);
        StartCoroutine(Load(mapId));
    }

    private GameObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject;
        }
    }

    private IEnumerator Load(int mapId)
    {
        var started = World.Clock.UnscaledTime;
        // The bar's first half follows the wait, its second half the load.
        while (World.Clock.UnscaledTime - started < StartDelaySeconds - 1e-6)
        {
            if (progressBar is not null) progressBar.FillAmount = 0.5f * (float)((World.Clock.UnscaledTime - started) / StartDelaySeconds);
            yield return null;
        }
        SceneLoad load;
        try
        {
            load = World.Scenes.LoadSceneAsync(SceneCatalog.Map(mapId));
        }
        catch (ArgumentException e)
        {
            World.Log.LogError($"The battle map {mapId} cannot be loaded: {e.Message}");
            yield break;
        }
        load.AllowSceneActivation = false;
        while (load.Progress < 0.9f && !load.IsDone)
        {
            if (progressBar is not null) progressBar.FillAmount = 0.5f + 0.5f * load.Progress / 0.9f;
            yield return null;
        }
        if (load.IsDone) yield break;
        LoadingCompleted((int)Math.Floor(World.Clock.UnscaledTime - started));
        load.AllowSceneActivation = true;
    }

    private IEnumerator Hold()
    {
        yield return new WaitForSecondsRealtime(timeCompleted / 5f);
        World.Audio.MasterVolume = 1;
        World.Destroy(World.Find(CanvasName) ?? Root);
    }

    private IEnumerator Watch(int mapId)
    {
        yield return new WaitForSecondsRealtime(TimeoutSeconds);
        if (SceneCatalog.MapOf(World.Scenes.ActiveBuildIndex) == mapId) yield break;
        World.Log.LogError($"The battle map {mapId} did not load within {TimeoutSeconds:0} s; going back to the login scene.");
        World.Audio.MasterVolume = 1;
        World.Services.Set(new LoginNotice(TimedOutKey));
        World.Scenes.LoadScene(SceneCatalog.Login);
        World.Destroy(Root);
    }
}
