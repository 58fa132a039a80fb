using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Settings;

/// <summary>
/// Applies the stored control layout in a battle: to the five on-screen controls (and the reload indicator), or,
/// for the instance with <see cref="isCanvasGameUI"/>, to the teammate indicator.
/// </summary>
internal sealed class GetButtonControlsPosition : Behaviour
{
    /// <summary>The five real controls, by index.</summary>
    public GameObject?[] Buttons { get; set; } = new GameObject?[PrefKeys.ControlCount];
    public UIImage? FillReload { get; set; }
    public GameObject? ArrowTeammate { get; set; }
    public GameObject? MarkerTeammate { get; set; }
    public UIText? MarkerTeammateNick { get; set; }
    public UIImage? MarkerTeammateMarker { get; set; }
    public bool isCanvasGameUI { get; set; }

    protected override void Start() => ChangeSettingsUI();

    public void ChangeSettingsUI()
    {
        var prefs = World.Prefs;
        ControlLayout.EnsureStored(prefs);
        if (isCanvasGameUI)
        {
            var opacity = PrefKeys.ArrowTransparency.Get(prefs);
            var scale = new Vector3(PrefKeys.ArrowSize.Get(prefs), PrefKeys.ArrowSize.Get(prefs), 1);
            var color = ControlLayout.TeammateColor(opacity);
            if (ArrowTeammate is not null)
            {
                if (ArrowTeammate.GetComponent<UIImage>() is { } arrow) arrow.Color = color;
                ArrowTeammate.Transform.LocalScale = scale;
            }
            if (MarkerTeammateNick is not null) MarkerTeammateNick.Color = color;
            if (MarkerTeammateMarker is not null) MarkerTeammateMarker.Color = color;
            if (MarkerTeammate is not null) MarkerTeammate.Transform.LocalScale = scale;
            return;
        }
        for (var i = 0; i < Buttons.Length && i < PrefKeys.ControlCount; i++)
        {
            if (Buttons[i] is not { } b) continue;
            var stored = new Vector2(PrefKeys.ControlX(i).Get(prefs), PrefKeys.ControlY(i).Get(prefs));
            Place(b, i, stored, PrefKeys.ControlSize(i).Get(prefs), ControlLayout.Alpha(PrefKeys.ControlTransparent(i).Get(prefs)));
        }
        if (FillReload is not null)
            FillReload.Color = new Color(0, 0, 0, ControlLayout.ReloadAlpha(PrefKeys.ControlTransparent(ControlLayout.Fire).Get(prefs)));
    }

    /// <summary>Puts a control at an anchored position (kept on the canvas), with a uniform scale and an alpha.</summary>
    public static void Place(GameObject control, int index, Vector2 anchored, float scale, byte alpha)
    {
        if (control.GetComponent<RectTransform>() is { } rt)
        {
            var canvas = rt.Canvas;
            rt.AnchoredPosition = canvas is null ? anchored : ControlLayout.KeepOnCanvas(index, anchored, canvas.Size);
        }
        if (float.IsNaN(scale) || scale <= 0) scale = 1;
        control.Transform.LocalScale = new Vector3(scale, scale, 1);
        SetAlpha(control, alpha);
    }

    /// <summary>A control's opacity is a fade over its whole face (background, rim and icon).</summary>
    /// <summary>An object with a child named "Face" (the editor's copies) fades only that child.</summary>
    public static void SetAlpha(GameObject control, byte alpha)
    {
        var face = FaceOf(control);
        var group = face.GetComponent<CanvasGroup>() ?? face.AddComponent<CanvasGroup>();
        group.Alpha = alpha / 255f;
    }

    /// <summary>The alpha a control is drawn with, 0–255.</summary>
    public static byte AlphaOf(GameObject control) =>
        FaceOf(control).GetComponent<CanvasGroup>() is { } g ? (byte)MathF.Round(g.Alpha * 255) : (byte)255;

    private static GameObject FaceOf(GameObject control) => control.Transform.Find("Face")?.GameObject ?? control;
}
