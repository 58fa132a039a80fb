using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Database;
using Vorlanx.Ui;

namespace Vorlanx.Startup;

/// <summary>
/// A line at the bottom of every screen when the player's progress is at risk: while nothing can be
/// saved (a data folder that cannot be written, a database that can only be read), and once, for
/// <see cref="DamagedSeconds"/>, where a damaged profile database was set aside.
/// </summary>
internal sealed class StorageNotice : Behaviour
{
    public const float DamagedSeconds = 12f;
    public const string NotSavingKey = "NoticeNotSaving";
    public const string DamagedKey = "NoticeDatabaseDamaged";

    public UIText? text { get; set; }
    public GameObject? panel { get; set; }

    private string? _damagedShown;
    private double _damagedUntil = -1;
    private string _shownKey = "";
    private string _shownLanguage = "";

    /// <summary>The one notice of the run, made on first need; it lives across scenes.</summary>
    public static StorageNotice Ensure(World world)
    {
        var existing = world.FindObjectOfType<StorageNotice>(true);
        if (existing is not null) return existing;
        var canvas = UiBuilder.Canvas(world, "StorageNotice", sortingOrder: 50);
        canvas.DontDestroyOnLoad = true;
        // Under the score bar, clear of the kill feed on the left, the buttons on the right and the drive controls below.
        var panel = UiBuilder.Image(canvas, "Panel", new Vector2(0.5f, 1f), new Vector2(0, -175), new Vector2(1100, 56),
            new Color(60, 20, 20, 220), ShapeKind.RoundedRect, 14, new Vector2(0.5f, 1f));
        panel.RaycastTarget = false;
        var line = UiBuilder.Text(panel.GameObject, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 52), 26,
            new Color(255, 225, 200));
        var notice = canvas.AddComponent<StorageNotice>();
        notice.panel = panel.GameObject;
        notice.text = line;
        panel.GameObject.SetActive(false);
        return notice;
    }

    /// <summary>The key of the line shown now, or "" when none is.</summary>
    public string ShownKey => _shownKey;

    protected override void Update()
    {
        var database = World.Services.Get<IRealtimeDatabase>() as EmbeddedRealtimeDatabase;
        var now = World.Clock.UnscaledTime;
        if (database?.DamagedFile is { } damaged && damaged != _damagedShown)
        {
            _damagedShown = damaged;
            _damagedUntil = now + DamagedSeconds;
        }
        var key = now < _damagedUntil ? DamagedKey
            : World.Prefs.IsNotSaving || database is { IsReadOnly: true } ? NotSavingKey
            : "";
        var language = PrefKeys.GameLanguage.Get(World.Prefs);
        if (key == _shownKey && language == _shownLanguage) return;
        _shownKey = key;
        _shownLanguage = language;
        panel?.SetActive(key.Length > 0);
        if (text is null || key.Length == 0) return;
        var line = Localisation.Of(World).Text(key);
        text.Text = key == DamagedKey ? string.Format(CultureInfo.InvariantCulture, line, _damagedShown) : line;
    }
}
