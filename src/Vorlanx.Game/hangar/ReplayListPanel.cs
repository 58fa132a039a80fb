/*
 * Lists replays six to a page and lets the player watch or save one. `Build` creates a fixed set
 * of rows once; after that `Refresh` reads the entries from the library and `Show` writes the
 * current page into those same rows. `_first` ties the two together: it is the index of the entry
 * in the top row, and a row's button finds its entry by adding its own position to it. Paging only
 * moves `_first` and shows again, without reading the library.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Replays;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>The profile's replays, recent and saved, newest first: date, map, score and W/L, with WATCH and SAVE; a page at a time.</summary>
internal sealed class ReplayListPanel : Behaviour
{
    public const int RowsPerPage = 6;
    private static readonly Color RowColor = new(34, 42, 56, 235);
    private static readonly Color Muted = new(176, 188, 204);
    private static readonly Color Win = new(120, 200, 255);
    private static readonly Color Loss = new(255, 110, 110);

    private readonly List<ReplayEntry> _entries = new();
    /// <summary>
    /// Names already looked up, fallback names included, so a map is loaded at most once by this
    /// panel however often its rows are redrawn.
    /// </summary>
    private readonly Dictionary<int, string> _mapNames = new();
    /// <summary>
    /// Empty until `Build` fills it, so a `Show` that comes earlier has no rows to touch.
    /// </summary>
    private Row[] _rows = [];
    private UIText? _empty, _page, _status;
    /// <summary>
    /// A multiple of `RowsPerPage` at all times; the page number in `Show` relies on that.
    /// </summary>
    private int _first;

    private sealed record Row(GameObject Root, UIText Date, UIText Map, UIText Score, UIText Result, UIButton Watch, UIButton Save, UIText SaveLabel);

    /// <summary>The replays listed, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    /// <summary>Builds the panel's rows under a parent panel of 640 × 560.</summary>
    public static ReplayListPanel Build(GameObject panel)
    {
        var list = panel.AddComponent<ReplayListPanel>();
        var topLeft = new Vector2(0, 1);
        var center = new Vector2(0.5f, 0.5f);
        UiBuilder.Label(panel, "Title", "ReplaysTitle", topLeft, new Vector2(24, -16), new Vector2(400, 56), 38, Color.White, TextAlign.Left, true);
        list._empty = UiBuilder.Label(panel, "None", "ReplaysNone", topLeft, new Vector2(24, -90), new Vector2(592, 120), 28, Muted, TextAlign.Left);
        list._empty.Wrap = true;
        list._rows = new Row[RowsPerPage];
        for (var i = 0; i < RowsPerPage; i++)
        {
            // Rows are 70 apart and 62 high, which leaves a gap of 8.
            var row = UiBuilder.Image(panel, $"Row{i}", topLeft, new Vector2(16, -84 - i * 70), new Vector2(608, 62), RowColor, ShapeKind.RoundedRect, 12);
            var r = row.GameObject;
            var date = UiBuilder.Text(r, "Date", "", topLeft, new Vector2(12, -4), new Vector2(200, 28), 22, Muted, TextAlign.Left);
            var map = UiBuilder.Text(r, "Map", "", topLeft, new Vector2(12, -30), new Vector2(200, 30), 24, Color.White, TextAlign.Left, true);
            var score = UiBuilder.Text(r, "Score", "", center, new Vector2(-70, 0), new Vector2(90, 56), 30, Color.White, TextAlign.Center, true);
            var result = UiBuilder.Text(r, "Result", "", center, new Vector2(-5, 0), new Vector2(60, 56), 28, Win, TextAlign.Center, true);
            var watch = UiBuilder.Button(r, "Watch", "WATCH", center, new Vector2(108, 0), new Vector2(140, 50), new Color(60, 140, 230), 24).Translate("ReplayWatch");
            var save = UiBuilder.Button(r, "Save", "SAVE", center, new Vector2(240, 0), new Vector2(112, 50), new Color(70, 90, 120), 22).Translate("ReplaySave");
            // A copy for each pass: the handlers would otherwise share the loop's variable and all
            // see its final value, 6, which is no row.
            var index = i;
            // The handlers carry the row's position and not an entry, so they stay right when the
            // page or the list changes.
            watch.Click += () => list.Watch(index);
            save.Click += () => list.Save(index);
            list._rows[i] = new Row(r, date, map, score, result, watch, save, save.GameObject.GetComponentInChildren<UIText>(includeInactive: true)!);
        }
        var previous = UiBuilder.Button(panel, "PreviousPage", "<", new Vector2(0, 0), new Vector2(24, 16), new Vector2(70, 52), RowColor, 30);
        // With the pivot in the corner, positions count from the button's lower left: 24 + 70 ends
        // at 94, the page text runs from 104 to 214, and the next button starts at 224.
        previous.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        previous.Click += () => list.Turn(-1);
        list._page = UiBuilder.Text(panel, "Page", "", new Vector2(0, 0), new Vector2(104, 16), new Vector2(110, 52), 26, Muted, TextAlign.Center, false, Vector2.Zero);
        var next = UiBuilder.Button(panel, "NextPage", ">", new Vector2(0, 0), new Vector2(224, 16), new Vector2(70, 52), RowColor, 30);
        next.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        next.Click += () => list.Turn(1);
        list._status = UiBuilder.Text(panel, "Status", "", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(320, 52), 22, Loss, TextAlign.Right, false, new Vector2(1, 0));
        return list;
    }

    /// <summary>
    /// Reads the library each time the panel is enabled, so replays added meanwhile appear.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>Reads the replay folders again.</summary>
    public void Refresh()
    {
        _entries.Clear();
        if (World is not null && ReplayLibrary.Of(World) is { } library) _entries.AddRange(library.List());
        // Stays on the same page if it still exists, else goes to the last one. With `_first` at
        // 12 and 12 entries left, the last page starts at 11 / 6 * 6 = 6. An empty list gives 0.
        _first = Math.Clamp(_first, 0, Math.Max(0, (_entries.Count - 1) / RowsPerPage * RowsPerPage));
        Show();
    }

    private void Turn(int pages)
    {
        var first = _first + pages * RowsPerPage;
        // A turn past either end is ignored. With 7 entries, 0 can go to 6, but 12 and -6 are
        // refused.
        if (first < 0 || first >= _entries.Count) return;
        _first = first;
        Show();
    }

    private void Show()
    {
        var loc = Localisation.Of(World);
        var inv = CultureInfo.InvariantCulture;
        _empty?.GameObject.SetActive(_entries.Count == 0);
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            var at = _first + i;
            // Rows past the last entry are hidden: with 8 entries the second page fills two rows
            // and hides four.
            row.Root.SetActive(at < _entries.Count);
            if (at >= _entries.Count) continue;
            var e = _entries[at];
            // The invariant culture keeps the digits and the calendar the same on every device;
            // only the time zone is local.
            row.Date.Text = e.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", inv);
            row.Map.Text = MapName(e.Map);
            row.Score.Text = $"{e.Ours.ToString(inv)}–{e.Theirs.ToString(inv)}";
            row.Result.Text = loc.Text(e.Won ? "ReplayWon" : "ReplayLost");
            row.Result.Color = e.Won ? Win : Loss;
            // `Save` refuses an entry that is already saved, so its button is switched off and its
            // label says so.
            row.Save.Interactable = !e.Saved;
            row.SaveLabel.Text = loc.Text(e.Saved ? "ReplaySaved" : "ReplaySave");
        }
        // Rounds up, so 13 entries make (13 + 5) / 6 = 3 pages; an empty list still reads 1/1.
        var pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (_page is not null) _page.Text = $"{(_first / RowsPerPage + 1).ToString(inv)}/{pages.ToString(inv)}";
    }

    private string MapName(int map)
    {
        if (_mapNames.TryGetValue(map, out var name)) return name;
        // A map whose data cannot be loaded takes its name from the catalogue, so one bad map does
        // not stop the rest of the list from showing.
        try { name = MapData.Load(map).Name; }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException) { name = SceneCatalog.MapName(map); }
        _mapNames[map] = name;
        return name;
    }

    /// <summary>Plays the replay of the row (of the page shown).</summary>
    public void Watch(int row)
    {
        var at = _first + row;
        // Also covers a row with no entry behind it, such as one past the end of a short last
        // page.
        if (at < 0 || at >= _entries.Count) return;
        var load = ReplayFile.Load(_entries[at].Path);
        if (load.Replay is { } replay)
        {
            ReplayViewer.Watch(World, replay);
            return;
        }
        // The player is told of another version separately, and every other failure reads as
        // damaged; the log gets the fuller description with the path.
        if (_status is not null) _status.Text = Localisation.Of(World).Text(load.Error == ReplayError.OtherVersion ? "ReplayOtherVersion" : "ReplayDamaged");
        World.Log.LogWarning(load.Describe(_entries[at].Path));
    }

    /// <summary>Keeps the replay of the row for good.</summary>
    public void Save(int row)
    {
        var at = _first + row;
        if (at < 0 || at >= _entries.Count || _entries[at].Saved) return;
        // A missing library and a failed save both give null here and show the same message.
        if (ReplayLibrary.Of(World)?.Save(_entries[at].Path) is null && _status is not null) _status.Text = Localisation.Of(World).Text("ReplayDamaged");
        // Runs after a failure too: entries are read anew, so the row's button and label follow
        // what the library now reports.
        Refresh();
    }
}
