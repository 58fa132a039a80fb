using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>
/// Keeps the player's on-screen controls off a desktop's battle: hidden from the start unless the screen is
/// touched, and hidden again once a key is pressed; a touch or click in the area they take shows them. The
/// "always shown" preference turns this off.
/// </summary>
internal sealed class TouchControlsAutoHide : Behaviour
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public TankControls? tank { get; set; }
    private GameUIManager? _hud;
    private bool _hidden;
    private bool _touchSeen;

    /// <summary>True while the controls are hidden by this watcher.</summary>
    public bool Hidden => _hud?.touchControlsHidden ?? _hidden;

    protected override void Start()
    {
        _hud = FindObjectOfType<GameUIManager>();
        _touchSeen = World.Input.TouchScreen;
        // A player who brought them back with the pointer keeps them for the rest of the match.
        if (!_touchSeen && _hud is not { touchControlsWanted: true }) SetHidden(true);
        Apply();
    }

    protected override void Update()
    {
        if (tank is null || tank.matchEnded) return;
        var input = World.Input;
        if (PrefKeys.TouchControlsAlwaysShown.Get(World.Prefs) == 1) SetHidden(false);
        else if (World.Input.TouchScreen && !_touchSeen)
        {
            // The first touch of this battle: the controls come back for a player who plays by touch.
            _touchSeen = true;
            SetHidden(false);
        }
        else if (AnyKeyPressed(input))
        {
            SetHidden(true);
            _hud?.WantTouchControls(false);
        }
        else if (input.PointerPressed && Hidden && InButtonArea(input.PointerPosition))
        {
            SetHidden(false);
            _hud?.WantTouchControls(true);
        }
        Apply();
    }

    /// <summary>The smallest screen rectangle holding every on-screen control, in screen pixels; null with none.</summary>
    public Rect? ButtonArea()
    {
        if (tank?.View.buttonsLayout is not { } layout) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Canvas? canvas = null;
        foreach (var child in layout.Transform.Children)
        {
            if (child.GameObject.GetComponent<UIButton>() is null || child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            canvas ??= rt.Canvas;
            var r = rt.CanvasRect;
            minX = MathF.Min(minX, r.X); minY = MathF.Min(minY, r.Y);
            maxX = MathF.Max(maxX, r.XMax); maxY = MathF.Max(maxY, r.YMax);
        }
        if (canvas is null) return null;
        var lo = canvas.CanvasToScreen(new Vector2(minX, minY));
        var hi = canvas.CanvasToScreen(new Vector2(maxX, maxY));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    // A plain loop: this runs every frame and must not allocate.
    private static bool AnyKeyPressed(InputState input)
    {
        foreach (var key in Keys) if (input.GetKeyDown(key)) return true;
        return false;
    }

    private bool InButtonArea(Vector2 screenPoint) => ButtonArea() is { } area && area.Contains(screenPoint);

    private void SetHidden(bool hidden)
    {
        if (hidden && !Hidden) tank?.ReleaseDriveButtons();
        _hud?.KeepTouchControlsHidden(hidden);
        _hidden = hidden;
    }

    private void Apply()
    {
        if (tank?.View.buttonsLayout is not { } layout || tank.matchEnded) return;
        var shown = !Hidden || PrefKeys.TouchControlsAlwaysShown.Get(World.Prefs) == 1;
        if (layout.ActiveSelf != shown) layout.SetActive(shown);
    }
}
