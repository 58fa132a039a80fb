namespace Vorlanx.Engine;

/// <summary>Scenes by build index. A load replaces every object not kept across scenes at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, SceneInfo> _scenes = new();
    private readonly List<SceneLoad> _loads = new();
    private int? _pendingSync;

    /// <summary>Frames an asynchronous load spends before it is ready to activate.</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    internal SceneManager(World world) => _world = world;

    public SceneInfo? Active { get; private set; }
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;
    public IReadOnlyCollection<SceneInfo> Scenes => _scenes.Values;
    public event Action<SceneInfo>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<World> build) =>
        _scenes[buildIndex] = new SceneInfo(buildIndex, name, build);

    public SceneInfo? Find(string name) => _scenes.Values.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Loads at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        Require(buildIndex);
        _pendingSync = buildIndex;
    }

    public void LoadScene(string name) => LoadScene(Find(name)?.BuildIndex ?? throw new ArgumentException($"No scene named '{name}'."));

    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        Require(buildIndex);
        var load = new SceneLoad(buildIndex);
        _loads.Add(load);
        return load;
    }

    /// <summary>Builds a scene now, replacing the current one (used by hosts and tests at start).</summary>
    public void LoadSceneImmediate(int buildIndex) => Activate(buildIndex);

    private void Require(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex)) throw new ArgumentException($"No scene with build index {buildIndex}.");
    }

    internal void EndOfFrame()
    {
        int? activate = _pendingSync;
        _pendingSync = null;
        SceneLoad? activated = null;
        foreach (var load in _loads)
        {
            if (load.IsDone) continue;
            load.FramesLoading++;
            load.Progress = Math.Min(0.9f, 0.9f * load.FramesLoading / Math.Max(1, AsyncLoadFrames));
            if (load.FramesLoading >= AsyncLoadFrames && load.AllowSceneActivation && activate is null)
            {
                activate = load.BuildIndex;
                activated = load;
            }
        }
        if (activate is null) return;
        // Any other pending load is superseded by the scene change.
        foreach (var load in _loads) if (load != activated) load.IsDone = true;
        _loads.Clear();
        Activate(activate.Value);
        activated?.Complete();
    }

    private void Activate(int buildIndex)
    {
        var scene = _scenes[buildIndex];
        _world.UnloadSceneObjects();
        Active = scene;
        _world.BuildScene(scene);
        SceneLoaded?.Invoke(scene);
    }
}
