/*
 * Runs the viewer's side of a replay: Start finds the GameManager, takes or creates the shared
 * view state, raises the clock's catch-up limit and builds the bar. Keys and buttons call the same
 * action methods, which change the state, then apply the speed or refresh the labels. Update reads
 * the keys, moves the camera, adapts the bar to the window and refreshes its texts, in that order.
 * The clock belongs to the whole world, so OnDestroy puts its earlier settings back.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Battle;

/// <summary>What the viewer chose, kept across a jump to another round (which plays the battle again from its start).</summary>
internal sealed class ReplayViewState
{
    /// <summary>
    /// An index into ReplayDirector.Speeds, not a factor; the default 2 means 1×.
    /// </summary>
    public int SpeedIndex { get; set; } = ReplayDirector.NormalSpeed;
    /// <summary>The seat the camera follows, or -1 for the free camera.</summary>
    public int Follow { get; set; }
}

/// <summary>
/// The playback's controls: pause, speed 0.25× to 8×, a jump to any round, the camera following any tank or free, and the
/// way back to the hangar; by keyboard (Space, Q/E or 1–6, Z/X, Tab, F, arrows, Escape) and by the bar at the bottom.
/// </summary>
internal sealed class ReplayDirector : Behaviour
{
    /// <summary>
    /// SpeedKeys has one key per entry in the same order, and NormalSpeed is an index into this
    /// array, so a change here must be carried to both.
    /// </summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1, 2, 4, 8];
    public const int NormalSpeed = 2;
    private static readonly Key[] SpeedKeys = [Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six];
    private const float FreeCameraSpeed = 30;
    private static readonly Color BarColor = new(18, 22, 30, 215);
    private static readonly Color ButtonColor = new(44, 54, 74, 240);

    private GameManager? _gm;
    private ReplayViewState _state = new();
    private bool _paused;
    /// <summary>
    /// The clock's settings as Start found them, for OnDestroy to restore.
    /// </summary>
    private int _savedCatchUp;
    private float _savedScale = 1;
    private GameObject? _bar;
    private UIText? _speedText, _roundText, _followText, _pauseText, _driftText;
    /// <summary>
    /// Bar parts with their positions in the one-row and the two-row layout; a part missing here
    /// would stay put when the layout switches.
    /// </summary>
    private readonly List<(RectTransform Rect, Vector2 Wide, Vector2 Narrow)> _places = new();
    /// <summary>
    /// Null until the first LayOut, so that call places the parts whichever layout applies.
    /// </summary>
    private bool? _narrow;
    /// <summary>
    /// The pointer position last handled, moved along during the drag, not the point where the drag
    /// began.
    /// </summary>
    private Vector2 _dragFrom;
    private bool _dragging;

    public bool Paused => _paused;
    public float Speed => Speeds[_state.SpeedIndex];
    /// <summary>The seat followed, or -1 for the free camera.</summary>
    public int Follow => _state.Follow;
    /// <summary>The round on screen, 1 the first.</summary>
    public int Round => _gm is null ? 1 : Math.Clamp(_gm.Rounds.Count + (_gm.Stage is MatchStage.Countdown or MatchStage.Fighting ? 1 : 0), 1, Math.Max(1, RoundCount));
    public int RoundCount => _gm?.Playback?.Replay.Rounds.Count ?? 0;

    protected override void Start()
    {
        _gm = FindObjectOfType<GameManager>();
        if (_gm?.Playback is not { } playback)
        {
            // Without a playback this is an ordinary battle: no bar is built and the clock is left
            // alone.
            Enabled = false;
            return;
        }
        // At first the camera follows the player the file was kept for.
        _state = World.Services.Get<ReplayViewState>() ?? new ReplayViewState { Follow = playback.Replay.Viewer };
        // The same object is registered, so later changes to speed and seat are already in it when
        // the next director asks for it after a jump.
        World.Services.Set(_state);
        _savedCatchUp = World.Clock.MaxCatchUpSteps;
        _savedScale = World.Clock.TimeScale;
        // At 8× a slow frame owes many steps: they are run, never dropped.
        World.Clock.MaxCatchUpSteps = Math.Max(_savedCatchUp, 64);
        BuildBar();
        // Comes after BuildBar because ShowDrift needs the panel. The check that follows covers a
        // drift found before this subscription.
        playback.DriftFound += ShowDrift;
        if (playback.Drifted) ShowDrift();
        ApplySpeed();
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Start saved nothing in this case, and writing the field defaults would set the catch-up
        // limit to 0.
        if (_gm?.Playback is null) return;
        World.Clock.TimeScale = _savedScale;
        World.Clock.MaxCatchUpSteps = _savedCatchUp;
    }

    // ----- the viewer's actions -----

    public void TogglePause()
    {
        _paused = !_paused;
        ApplySpeed();
        Refresh();
    }

    public void SetSpeed(int index)
    {
        // Slower at 0.25× and Faster at 8× therefore keep the speed they have.
        _state.SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        ApplySpeed();
        Refresh();
    }

    public void Slower() => SetSpeed(_state.SpeedIndex - 1);
    public void Faster() => SetSpeed(_state.SpeedIndex + 1);

    /// <summary>Plays the battle again from its start, headless, up to the round's countdown (1 the first).</summary>
    public void JumpToRound(int round)
    {
        if (_gm?.Playback is not { } playback) return;
        // PreviousRound in round 1 and NextRound in the last round restart that same round. The
        // inner Max keeps the upper bound at 1 or more when no rounds are recorded, as Math.Clamp
        // throws if it is below the lower one.
        round = Math.Clamp(round, 1, Math.Max(1, playback.Replay.Rounds.Count));
        ReplayViewer.Watch(World, playback.Replay, round);
    }

    public void PreviousRound() => JumpToRound(Round - 1);
    public void NextRound() => JumpToRound(Round + 1);

    /// <summary>Follows the next tank on the field (Tab), or the one before; from the free camera the first.</summary>
    public void CycleFollow(int direction = 1)
    {
        if (_gm is null) return;
        // From the free camera, -1 makes seat 0 the first one tried going forward, and 4 makes it
        // seat 3 going back.
        var start = _state.Follow < 0 ? (direction > 0 ? -1 : 4) : _state.Follow;
        // The next seat with a tank; with no tank on the field (between rounds), simply the next seat.
        var any = _gm.tanks.Any(t => t is { GameObject.Exists: true });
        for (var k = 1; k <= 4; k++)
        {
            // The second modulo is needed because C# keeps the sign: from seat 0 going back, -1 %
            // 4 is -1, then + 4 and % 4 give 3. The fourth try is the starting seat itself, so a
            // lone tank stays followed.
            var seat = ((start + direction * k) % 4 + 4) % 4;
            if (!any || _gm.tanks[seat] is { GameObject.Exists: true })
            {
                _state.Follow = seat;
                break;
            }
        }
        Refresh();
    }

    public void FreeCamera()
    {
        // Only the state changes here; MoveCamera releases the camera script's target when it sees
        // the negative seat.
        _state.Follow = -1;
        Refresh();
    }

    public void Leave()
    {
        var login = World.Scenes.Scenes.Any(s => s.BuildIndex == SceneCatalog.Login);
        // Dropping the state lets the next replay begin at normal speed on its own viewer's seat.
        World.Services.Remove(_state);
        if (login) World.Scenes.LoadScene(SceneCatalog.Login);
    }

    /// <summary>
    /// Pausing leaves SpeedIndex alone, so resuming returns to the chosen speed, and a speed picked
    /// during a pause takes effect on resume.
    /// </summary>
    private void ApplySpeed() => World.Clock.TimeScale = _paused ? 0 : Speed;

    // ----- each frame -----

    protected override void Update()
    {
        if (_gm is null) return;
        var input = World.Input;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Space)) TogglePause();
        if (input.GetKeyDown(Key.Q)) Slower();
        if (input.GetKeyDown(Key.E)) Faster();
        for (var i = 0; i < SpeedKeys.Length; i++) if (input.GetKeyDown(SpeedKeys[i])) SetSpeed(i);
        if (input.GetKeyDown(Key.Z)) PreviousRound();
        if (input.GetKeyDown(Key.X)) NextRound();
        if (input.GetKeyDown(Key.Tab)) CycleFollow(shift ? -1 : 1);
        if (input.GetKeyDown(Key.F)) FreeCamera();
        // While the settings tab is open, Escape does not leave the replay. The return skips the
        // camera and bar work once leaving has begun.
        if (input.GetKeyDown(Key.Escape) && !(_gm.uiManager?.View.settingsTab is { ActiveSelf: true })) { Leave(); return; }
        MoveCamera(input);
        LayOut();
        Refresh();
    }

    private void MoveCamera(InputState input)
    {
        var script = _gm?.camScript;
        var cam = _gm?.cam;
        if (script is null || cam is null) return;
        var pan = Vector2.Zero;
        if (input.GetKey(Key.Left)) pan.X -= 1;
        if (input.GetKey(Key.Right)) pan.X += 1;
        if (input.GetKey(Key.Up)) pan.Y += 1;
        if (input.GetKey(Key.Down)) pan.Y -= 1;
        // Switching here lets the same frame continue in the free branch below. Opposite arrows
        // cancel out to zero and do not break off following.
        if (pan != Vector2.Zero && _state.Follow >= 0) FreeCamera();
        // A drag that starts off the bar and the buttons moves the free camera.
        if (input.PointerPressed && World.UI.HitTest(input.PointerPosition) is null)
        {
            _dragging = true;
            _dragFrom = input.PointerPosition;
        }
        if (!input.PointerHeld) _dragging = false;
        var p = cam.Transform.Position;
        if (_dragging && input.PointerPosition != _dragFrom)
        {
            // The view is 2 × ViewHalfHeight units tall across the screen's pixels: with a half
            // height of 20 and 1000 pixels, one pixel is 0.04 units, so dragging 50 pixels right
            // shifts the camera 2 units left.
            var unitsPerPixel = 2 * cam.ViewHalfHeight / Math.Max(1, World.Screen.Height);
            var d = input.PointerPosition - _dragFrom;
            // Moving the reference point makes d the movement since the last handled frame, not
            // since the press.
            _dragFrom = input.PointerPosition;
            // Reached only once the pointer has moved, so a plain click on the field keeps the
            // followed tank.
            if (_state.Follow >= 0) FreeCamera();
            p += new Vector3(-d.X * unitsPerPixel, d.Y * unitsPerPixel, 0);
        }
        if (_state.Follow < 0)
        {
            // The script must have no target, or it would go on following the tank while the
            // position is set here.
            script.Follow(null);
            // Unscaled time keeps the pan at 30 units a second when paused, where scaled time
            // would be zero, and at 8×.
            p += new Vector3(pan * FreeCameraSpeed * World.Clock.UnscaledDeltaTime, 0);
            if (script.MapBounds is { } map)
            {
                // Limits the position after both the drag and the pan have been added, so neither
                // can carry the view past the map; Z is kept.
                var kept = CameraConstantWidth.KeepViewOnMap(new Vector2(p.X, p.Y), cam.ViewHalfHeight, cam.Aspect, map);
                p = new Vector3(kept.X, kept.Y, p.Z);
            }
            cam.Transform.Position = p;
            return;
        }
        // The script is given a target only when it differs from the present one, not every frame.
        var tank = _gm!.tanks[_state.Follow];
        // A destroyed tank's wreck stays in view until the seat has a tank again.
        if (tank is { GameObject.Exists: true } && script.Target != tank.GameObject)
            script.Follow(tank.GameObject, tank.rb);
    }

    // ----- the bar -----

    private void BuildBar()
    {
        var canvas = _gm?.mainCanvas;
        // With no canvas the fields stay null, and LayOut, Refresh and ShowDrift check for that,
        // so the keyboard controls still work.
        if (canvas is null) return;
        var bar = UiBuilder.Image(canvas, "ReplayBar", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1340, 100), BarColor, ShapeKind.RoundedRect, 22);
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        _bar = bar.GameObject;
        var c = new Vector2(0.5f, 0.5f);
        // Makes a button and records both its places: x on the single row, and narrow as a full
        // position in the two-row bar. A key, when given, replaces the label with its translation.
        UIButton Add(string name, string label, float x, float width, Vector2 narrow, Action click, string? key = null)
        {
            var b = UiBuilder.Button(_bar, name, label, c, new Vector2(x, 0), new Vector2(width, 80), ButtonColor, 34);
            if (key is not null) b.Translate(key);
            b.Click += click;
            _places.Add((b.GetComponent<RectTransform>()!, new Vector2(x, 0), narrow));
            return b;
        }
        UIText Label(UIButton b) => b.GameObject.GetComponentInChildren<UIText>(includeInactive: true)!;
        // Positions count from the bar's centre, so the single row spans -670 to 670. In the
        // narrow layout, y 50 and -50 are the middles of two rows of 100 in a bar 200 high.
        var tag = UiBuilder.Text(_bar, "Tag", "", c, new Vector2(-590, 0), new Vector2(140, 80), 34, new Color(255, 214, 110), TextAlign.Center, true).Translate("ReplayTag");
        _places.Add((tag.GetComponent<RectTransform>()!, new Vector2(-590, 0), new Vector2(-440, 50)));
        _pauseText = Label(Add("Pause", "PAUSE", -430, 150, new Vector2(-250, 50), TogglePause));
        Add("Slower", "−", -305, 70, new Vector2(-125, 50), Slower);
        _speedText = UiBuilder.Text(_bar, "Speed", "1×", c, new Vector2(-220, 0), new Vector2(90, 80), 36, Color.White, TextAlign.Center, true);
        _places.Add((_speedText.GetComponent<RectTransform>()!, new Vector2(-220, 0), new Vector2(-40, 50)));
        Add("Faster", "+", -135, 70, new Vector2(45, 50), Faster);
        Add("PreviousRound", "<", -55, 70, new Vector2(130, 50), PreviousRound);
        _roundText = UiBuilder.Text(_bar, "Round", "", c, new Vector2(70, 0), new Vector2(170, 80), 32, Color.White, TextAlign.Center, true);
        _places.Add((_roundText.GetComponent<RectTransform>()!, new Vector2(70, 0), new Vector2(250, 50)));
        Add("NextRound", ">", 195, 70, new Vector2(370, 50), NextRound);
        // Refresh fills in the blank label. The lambda is needed because CycleFollow has an
        // optional parameter and cannot be passed directly as an Action.
        _followText = Label(Add("Follow", " ", 385, 280, new Vector2(-175, -50), () => CycleFollow()));
        Add("Leave", "LEAVE", 600, 130, new Vector2(265, -50), Leave, "ReplayLeave");
        // The notice of a replay that no longer matches, above the bar (and above the end board).
        var drift = UiBuilder.Image(canvas, "ReplayDrift", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(1200, 80), new Color(150, 30, 30, 230), ShapeKind.RoundedRect, 18);
        drift.RaycastTarget = false;
        _driftText = UiBuilder.Text(drift.GameObject, "Text", "", c, Vector2.Zero, new Vector2(1180, 76), 32, Color.White, TextAlign.Center, true).Translate("ReplayDrift");
        drift.GameObject.SetActive(false);
        // Must come last: LayOut does nothing until the width class changes, so a part added
        // afterwards would miss its first placement.
        LayOut();
    }

    /// <summary>One row where the window is wide enough, two in a narrow one.</summary>
    private void LayOut()
    {
        if (_bar is null || _gm?.mainCanvas?.GetComponent<Canvas>() is not { } canvas) return;
        // Converts pixels to canvas units: 1920 pixels at scale 1.5 are 1280 units, which is
        // narrow. The limit of 1380 leaves 20 units on either side of the 1340-wide bar.
        var width = World.Screen.Width / Math.Max(1e-3f, canvas.ScaleFactor);
        var narrow = width < 1380;
        if (_narrow == narrow) return;
        _narrow = narrow;
        var rect = _bar.GetComponent<RectTransform>()!;
        rect.SizeDelta = narrow ? new Vector2(1000, 200) : new Vector2(1340, 100);
        foreach (var (r, wide, tall) in _places) r.AnchoredPosition = narrow ? tall : wide;
        if (_driftText?.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } drift)
        {
            // The bar starts at 20, so its top is at 120 with one row and 220 with two; the
            // notice's y is 20 more in both cases.
            drift.AnchoredPosition = new Vector2(0, narrow ? 240 : 140);
            drift.SizeDelta = narrow ? new Vector2(1000, 110) : new Vector2(1200, 80);
            if (_driftText.GetComponent<RectTransform>() is { } t) t.SizeDelta = narrow ? new Vector2(980, 106) : new Vector2(1180, 76);
        }
    }

    /// <summary>
    /// Runs every frame as well as after each action, since the round and the followed nickname can
    /// change without any input.
    /// </summary>
    private void Refresh()
    {
        var loc = Localisation.Of(World);
        var inv = CultureInfo.InvariantCulture;
        if (_pauseText is not null) _pauseText.Text = loc.Text(_paused ? "ReplayPlay" : "ReplayPause");
        // The invariant culture keeps a decimal point in every language, and the format drops
        // unneeded digits: "0.25×", "0.5×", "1×".
        if (_speedText is not null) _speedText.Text = Speed.ToString("0.##", inv) + "×";
        if (_roundText is not null)
            _roundText.Text = loc.Text("ReplayRound").Replace("{0}", Round.ToString(inv), StringComparison.Ordinal).Replace("{1}", RoundCount.ToString(inv), StringComparison.Ordinal);
        if (_followText is not null)
            _followText.Text = _state.Follow < 0 ? loc.Text("ReplayFreeCamera") : _gm?.client[_state.Follow]?.Nickname ?? "";
        // Seats 0 and 2 get the local team's colour, 1 and 3 the enemy's, whichever seat the
        // replay's viewer had.
        if (_followText is not null && _state.Follow >= 0)
            _followText.Color = _state.Follow % 2 == 0 ? TankControls.LocalTeamColor : TankControls.EnemyTeamColor;
        else if (_followText is not null) _followText.Color = Color.White;
    }

    private void ShowDrift()
    {
        var panel = _driftText?.GameObject.Transform.Parent?.GameObject;
        if (panel is null) return;
        panel.SetActive(true);
        // Moves the notice behind its siblings in order, so it is drawn over canvas parts added
        // since the bar was built.
        panel.Transform.SetAsLastSibling();
    }
}
