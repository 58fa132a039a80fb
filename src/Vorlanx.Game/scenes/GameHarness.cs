using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Scenes;

/// <summary>
/// The game without a window, on the manual clock: a world set up as the game (scenes, physics
/// layers, first-launch defaults) that starts a scene by name or a battle on a map. Tests, the
/// arena and benchmarks all build their headless battles this way. Services, when wanted, are
/// installed between construction and the start.
/// </summary>
public sealed class GameHarness : HeadlessRunner
{
    public GameHarness(int seed = 1, PrefsStore? prefs = null, DebugLog? log = null, float frameSeconds = GameClock.FixedStep)
        : base(new World(seed, prefs, log), frameSeconds)
    {
        // The same texts on every machine, whatever its system language.
        if (!Localisation.IsKnown(PrefKeys.GameLanguage.Get(World.Prefs))) PrefKeys.GameLanguage.Set(World.Prefs, "en");
        GameSetup.Configure(World);
    }

    /// <summary>A battle on map 0–4, started.</summary>
    public static GameHarness Battle(int map = 0, int seed = 1, PrefsStore? prefs = null, DebugLog? log = null, float frameSeconds = GameClock.FixedStep)
    {
        var harness = new GameHarness(seed, prefs, log, frameSeconds);
        harness.StartBattle(map);
        return harness;
    }

    /// <summary>The match controller of the battle on screen, if one is.</summary>
    public GameManager? Gm => World.FindObjectOfType<GameManager>();

    /// <summary>Builds the scene now, replacing the current one, and runs its first frame.</summary>
    public void Start(int buildIndex)
    {
        if (World.Scenes.Scenes.All(s => s.BuildIndex != buildIndex))
            throw new ArgumentException($"No scene with build index {buildIndex}. Scenes: {SceneList()}.", nameof(buildIndex));
        World.Scenes.LoadSceneImmediate(buildIndex);
        Frame();
    }

    /// <summary>Starts a scene by its catalogue name (for example <c>battle2</c>), ignoring case.</summary>
    public void Start(string sceneName)
    {
        var scene = World.Scenes.Find(sceneName) ?? throw new ArgumentException($"No scene named '{sceneName}'. Scenes: {SceneList()}.", nameof(sceneName));
        Start(scene.BuildIndex);
    }

    /// <summary>Starts the battle on map 0–4 and gives its match controller; its first frame has run.</summary>
    public GameManager StartBattle(int map)
    {
        Start(SceneCatalog.Map(map));
        return Gm ?? throw new InvalidOperationException($"Map {map} has no match controller.");
    }

    private string SceneList() => string.Join(", ", World.Scenes.Scenes.OrderBy(s => s.BuildIndex).Select(s => s.Name));
}
