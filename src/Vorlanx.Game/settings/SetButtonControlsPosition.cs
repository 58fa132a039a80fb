using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Settings;

/// <summary>
/// The control layout editor: copies of the five battle controls that the player drags into place, the teammate
/// indicator, an opacity and a size slider for the selected element, and save, reset and leave buttons.
/// </summary>
internal sealed class SetButtonControlsPosition : Behaviour
{
    public const string ButtonTag = "Button";
    public static readonly Color OutlineSelected = new(0, 255, 255, 255);
    public static readonly Color OutlineIdle = new(0, 255, 255, 15);

    /// <summary>The control copies, teammate indicator, sliders and panels the settings screen's builder hands over.</summary>
    public SetButtonControlsPositionView View { get; } = new();

    // ----- state -----
    /// <summary>The element the sliders set (0–4 a control, 5 the teammate indicator).</summary>
    public int changingValueID { get; private set; }
    /// <summary>A control is being dragged.</summary>
    public bool isBeingHeld { get; private set; }
    /// <summary>What lay under the pointer at the last press, topmost first.</summary>
    public IReadOnlyList<UIElement> hitObjects => _hitObjects;
    /// <summary>The frame Escape closed the editor on, so the screen under it does not close on the same press.</summary>
    public long escapedFrame { get; private set; } = -1;

    private readonly List<UIElement> _hitObjects = new();
    private Transform? objectToDrag;
    private Vector3 offset;
    private Vector3 relPos;

    protected override void Awake()
    {
        // Escape leaves the editor without saving; being on top, it takes the press before the settings under it.
        if (GameObject.GetComponent<EscapeCloses>() is null)
            GameObject.AddComponent<EscapeCloses>().Close = () =>
            {
                escapedFrame = World.Clock.FrameCount;
                ButtonExitNoSave();
            };
    }

    protected override void OnEnable() => Load();

    /// <summary>Loads the stored layout into the copies, with nothing to save yet.</summary>
    public void Load()
    {
        var prefs = World.Prefs;
        ControlLayout.EnsureStored(prefs);
        View.DarkPanelSave?.SetActive(true);
        for (var i = 0; i < View.Buttons.Length && i < PrefKeys.ControlCount; i++)
        {
            if (View.Buttons[i] is not { } b) continue;
            if (b.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2(PrefKeys.ControlX(i).Get(prefs), PrefKeys.ControlY(i).Get(prefs));
            SetScale(b, PrefKeys.ControlSize(i).Get(prefs));
            GetButtonControlsPosition.SetAlpha(b, ControlLayout.Alpha(PrefKeys.ControlTransparent(i).Get(prefs)));
        }
        SetTeammateAlpha(ControlLayout.Alpha(PrefKeys.ArrowTransparency.Get(prefs)));
        SetTeammateScale(PrefKeys.ArrowSize.Get(prefs));
        EndDrag();
    }

    /// <summary>Pointer pressed on element id (0–4 a control, 5 the teammate indicator).</summary>
    public void OnTapButton(int buttonID)
    {
        if (buttonID is < 0 or > ControlLayout.Teammate) return;
        View.DarkPanelSave?.SetActive(false);
        View.panelButtonSettings?.SetActive(true);
        KeepPanelClear();
        changingValueID = buttonID;
        IdleOutlines();
        if (buttonID == ControlLayout.Teammate)
        {
            SetOutline(View.ArrowTeammate, OutlineSelected);
            SetOutline(View.MarkerTeammate, OutlineSelected);
            ShowValues(TeammateAlpha() / 255f, TeammateScale());
            return;
        }
        var control = View.Buttons[buttonID];
        if (control is null) return;
        SetOutline(control, OutlineSelected);
        ShowValues(GetButtonControlsPosition.AlphaOf(control) / 255f, control.Transform.LocalScale.X);
        StartDrag();
    }

    private void ShowValues(float opacity, float scale)
    {
        View.trSlider?.SetValueWithoutNotify(ControlLayout.SliderOfOpacity(opacity));
        View.sizeSlider?.SetValueWithoutNotify(ControlLayout.SliderOfScale(scale));
        if (View.TransparencyOutput is not null) View.TransparencyOutput.Text = ControlLayout.Percent(opacity);
        if (View.SizeOutput is not null) View.SizeOutput.Text = ControlLayout.Percent(scale);
    }

    private void StartDrag()
    {
        var input = World.Input;
        World.UI.HitTestAll(input.PointerPosition, _hitObjects);
        if (hitObjects.Count == 0) return;
        // A press on a part of a control (its icon or outline) drags the control itself.
        var hit = hitObjects[0].RectTransform.Transform;
        var target = hit;
        for (var t = hit; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(ButtonTag)) { target = t; break; }
        objectToDrag = target;
        var p = PointerOnCanvas(target);
        var pos = target.GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        offset = new Vector3(p - pos, 0);
        isBeingHeld = true;
    }

    protected override void Update()
    {
        var input = World.Input;
        if (!isBeingHeld || objectToDrag is null) return;
        if (!input.PointerHeld && !input.PointerPressed) { OnStopHoldButton(); return; }
        var p = PointerOnCanvas(objectToDrag);
        relPos = new Vector3(p, 0);
        if (objectToDrag.GameObject.CompareTag(ButtonTag) && objectToDrag.GameObject.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = p - new Vector2(offset.X, offset.Y);
    }

    /// <summary>
    /// Converts the pointer to the units of the element's canvas, or leaves it in screen units when
    /// there is no canvas. StartDrag and Update both use it, which keeps offset valid between them.
    /// </summary>
    private Vector2 PointerOnCanvas(Transform t)
    {
        var screen = World.Input.PointerPosition;
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        return canvas?.ScreenToCanvas(screen) ?? screen;
    }

    public void OnStopHoldButton() => EndDrag();

    private void EndDrag()
    {
        isBeingHeld = false;
        objectToDrag = null;
        KeepPanelClear();
    }

    /// <summary>How far above or below the middle the slider panel stands, in canvas units.</summary>
    public const float PanelOffset = 170;

    /// <summary>The slider panel stands in the half of the screen away from the pointer (on the element being set), so it never covers it.</summary>
    private void KeepPanelClear()
    {
        if (View.panelButtonSettings is not { ActiveSelf: true } panel || panel.GetComponent<Engine.UI.RectTransform>() is not { } rt) return;
        var pointerHigh = World.Input.PointerPosition.Y > World.Screen.Height / 2f;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, pointerHigh ? -PanelOffset : PanelOffset);
    }

    public void OnValueTransparentChanged()
    {
        if (View.trSlider is null) return;
        View.DarkPanelSave?.SetActive(false);
        var alpha = ControlLayout.AlphaOfSlider(View.trSlider.Value);
        if (changingValueID == ControlLayout.Teammate) SetTeammateAlpha(alpha);
        else if (View.Buttons[changingValueID] is { } b) GetButtonControlsPosition.SetAlpha(b, alpha);
        if (View.TransparencyOutput is not null) View.TransparencyOutput.Text = ControlLayout.Percent(alpha / 255f);
    }

    public void OnValueSizeChanged()
    {
        if (View.sizeSlider is null) return;
        View.DarkPanelSave?.SetActive(false);
        var scale = ControlLayout.ScaleOfSlider(View.sizeSlider.Value);
        if (changingValueID == ControlLayout.Teammate) SetTeammateScale(scale);
        else if (View.Buttons[changingValueID] is { } b) SetScale(b, scale);
        if (View.SizeOutput is not null) View.SizeOutput.Text = ControlLayout.Percent(scale);
    }

    public void HidePanelSettings()
    {
        View.panelButtonSettings?.SetActive(false);
        changingValueID = 0;
        EndDrag();
        IdleOutlines();
    }

    /// <summary>The default layout on the copies; nothing is stored until the player saves.</summary>
    public void ResetSettings()
    {
        View.menuSound?.CallClickSound();
        HidePanelSettings();
        View.DarkPanelSave?.SetActive(false);
        for (var i = 0; i < View.Buttons.Length && i < PrefKeys.ControlCount; i++)
        {
            if (View.Buttons[i] is not { } b) continue;
            if (b.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = ControlLayout.DefaultPositions[i];
            SetScale(b, 1);
            GetButtonControlsPosition.SetAlpha(b, ControlLayout.ResetAlpha);
        }
        SetTeammateAlpha(ControlLayout.ResetAlpha);
        SetTeammateScale(1);
    }

    /// <summary>Stores the copies' layout and applies it to the battle's controls; the editor stays open.</summary>
    public void ButtonSaveExit()
    {
        View.menuSound?.CallClickSound();
        View.DarkPanelSave?.SetActive(true);
        var prefs = World.Prefs;
        for (var i = 0; i < View.Buttons.Length && i < PrefKeys.ControlCount; i++)
        {
            if (View.Buttons[i] is not { } b || b.GetComponent<RectTransform>() is not { } rt) continue;
            // A control dropped off the screen comes back with its centre on the edge.
            var canvas = rt.Canvas;
            if (canvas is not null) rt.AnchoredPosition = ControlLayout.KeepOnCanvas(i, rt.AnchoredPosition, canvas.Size);
            PrefKeys.ControlX(i).Set(prefs, rt.AnchoredPosition.X);
            PrefKeys.ControlY(i).Set(prefs, rt.AnchoredPosition.Y);
            PrefKeys.ControlSize(i).Set(prefs, b.Transform.LocalScale.X);
            PrefKeys.ControlTransparent(i).Set(prefs, GetButtonControlsPosition.AlphaOf(b) / 255f);
        }
        PrefKeys.ArrowTransparency.Set(prefs, TeammateAlpha() / 255f);
        PrefKeys.ArrowSize.Set(prefs, TeammateScale());
        ApplyEverywhere(World);
    }

    /// <summary>Re-applies the stored layout to every layout object of the loaded scenes.</summary>
    public static void ApplyEverywhere(World world)
    {
        foreach (var g in world.FindObjectsOfType<GetButtonControlsPosition>(includeInactive: true)) g.ChangeSettingsUI();
    }

    public void ButtonExitNoSave()
    {
        View.menuSound?.CallClickSound();
        HidePanelSettings();
        GameObject.SetActive(false);
    }

    private void IdleOutlines()
    {
        foreach (var b in View.Buttons) SetOutline(b, OutlineIdle);
        SetOutline(View.ArrowTeammate, OutlineIdle);
        SetOutline(View.MarkerTeammate, OutlineIdle);
    }

    /// <summary>
    /// Does nothing for a null element or one lacking an "Outline" child with an image, so callers
    /// can pass empty slots.
    /// </summary>
    private static void SetOutline(GameObject? element, Color color)
    {
        if (element?.Transform.Find("Outline")?.GameObject.GetComponent<UIImage>() is { } img) img.Color = color;
    }

    /// <summary>The colour of an element's outline (selected or idle).</summary>
    public static Color? OutlineOf(GameObject element) => element.Transform.Find("Outline")?.GameObject.GetComponent<UIImage>()?.Color;

    private static void SetScale(GameObject go, float scale)
    {
        // NaN needs its own test because it compares false with everything. Zero or less would
        // collapse or mirror the element, so such values become 1.
        if (float.IsNaN(scale) || scale <= 0) scale = 1;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    private void SetTeammateAlpha(byte alpha)
    {
        var color = new Color(130, 255, 130, alpha);
        if (View.ArrowTeammate?.GetComponent<UIImage>() is { } arrow) arrow.Color = color;
        if (View.MarkerTeammateNick is not null) View.MarkerTeammateNick.Color = color;
        if (View.MarkerTeammateMarker is not null) View.MarkerTeammateMarker.Color = color;
    }

    private void SetTeammateScale(float scale)
    {
        if (View.ArrowTeammate is not null) SetScale(View.ArrowTeammate, scale);
        if (View.MarkerTeammate is not null) SetScale(View.MarkerTeammate, scale);
    }

    /// <summary>The teammate indicator's alpha, read from the arrow (or the marker image when there is no arrow).</summary>
    public byte TeammateAlpha() =>
        View.ArrowTeammate?.GetComponent<UIImage>()?.Color.A ?? View.MarkerTeammateMarker?.Color.A ?? View.MarkerTeammateNick?.Color.A ?? 255;

    public float TeammateScale() => (View.ArrowTeammate ?? View.MarkerTeammate)?.Transform.LocalScale.X ?? 1;
}

/// <summary>What the settings screen's builder links to <see cref="SetButtonControlsPosition"/>.</summary>
internal sealed class SetButtonControlsPositionView
{
    /// <summary>Editor copies of controls 0 to 4, tagged "Button", each with a child "Outline".</summary>
    public GameObject?[] Buttons { get; set; } = new GameObject?[PrefKeys.ControlCount];
    public GameObject? ArrowTeammate { get; set; }
    public GameObject? MarkerTeammate { get; set; }
    public UIText? MarkerTeammateNick { get; set; }
    public UIImage? MarkerTeammateMarker { get; set; }
    public GameObject? panelButtonSettings { get; set; }
    public UISlider? trSlider { get; set; }
    public UISlider? sizeSlider { get; set; }
    public UIText? TransparencyOutput { get; set; }
    public UIText? SizeOutput { get; set; }
    public GameObject? DarkPanelSave { get; set; }
    public MenuSoundManager? menuSound { get; set; }
}
