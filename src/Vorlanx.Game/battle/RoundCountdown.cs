using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>
/// The big pre-round countdown in the middle of the screen: the map's name, "get ready" while more than three
/// seconds remain, then 3, 2, 1 and a "go" for the second the tanks are still held after the round starts.
/// </summary>
internal sealed class RoundCountdown : Behaviour
{
    /// <summary>Seconds the "go" stays after the round starts (the tanks are released then).</summary>
    public const float GoSeconds = 1f;

    public GameObject? panel { get; set; }
    public UIText? mapName { get; set; }
    /// <summary>The digit of the last three seconds.</summary>
    public UIText? number { get; set; }
    /// <summary>The translated word shown instead of a digit: get ready, or go.</summary>
    public UIText? word { get; set; }

    private GameManager? _match;
    private float _goLeft;
    private string _wordKey = "";

    /// <summary>What the countdown shows now: a digit or a word's key, or null while hidden.</summary>
    public string? Showing { get; private set; }

    protected override void Start()
    {
        if (mapName is not null)
        {
            var map = SceneCatalog.MapOf(World.Scenes.ActiveBuildIndex);
            mapName.Text = map < 0 ? "" : MapData.Load(map).Name;
        }
        FindMatch();
        Refresh();
    }

    private void FindMatch()
    {
        if (_match is not null) return;
        _match = FindObjectOfType<GameManager>();
        if (_match is not null) _match.StageChanged += OnStage;
    }

    protected override void OnDestroy()
    {
        if (_match is not null) _match.StageChanged -= OnStage;
    }

    private void OnStage(int stage) => _goLeft = stage == MatchStage.Fighting ? GoSeconds : 0;

    // The last seconds as text, made once rather than every frame of the countdown.
    private static readonly string[] Digits = ["0", "1", "2", "3"];

    protected override void Update()
    {
        FindMatch();
        if (_goLeft > 0) _goLeft -= World.Clock.DeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        string? show = null;
        if (_match is { Stage: MatchStage.Countdown } m)
            show = m.time > 3 ? "CountdownReady" : Digits[Math.Max(1, m.time)];
        else if (_match is { Stage: MatchStage.Fighting } && _goLeft > 0) show = "CountdownGo";
        Showing = show;
        if (panel is null) return;
        if (panel.ActiveSelf != (show is not null)) panel.SetActive(show is not null);
        if (show is null) return;
        var isWord = show.StartsWith("Countdown", StringComparison.Ordinal);
        number?.GameObject.SetActive(!isWord);
        word?.GameObject.SetActive(isWord);
        if (isWord && word is not null && _wordKey != show)
        {
            _wordKey = show;
            word.Translate(show);
        }
        if (!isWord && number is not null) number.Text = show;
    }
}
