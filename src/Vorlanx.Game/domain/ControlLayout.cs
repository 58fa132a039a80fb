using System.Globalization;
using System.Numerics;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Domain;

/// <summary>
/// The stored layout of the five on-screen battle controls and of the teammate indicator: defaults, colours and
/// the slider mappings shared by the editor and the battle.
/// </summary>
internal static class ControlLayout
{
    /// <summary>Control indices: 0 reverse, 1 forward, 2 turn left, 3 turn right, 4 fire.</summary>
    public const int Down = 0, Up = 1, Left = 2, Right = 3, Fire = 4;

    /// <summary>The id the editor gives the teammate indicator.</summary>
    public const int Teammate = 5;

    public const float DefaultOpacity = 0.7f;
    public const byte ResetAlpha = 178;

    /// <summary>Anchored positions of controls 0 to 4 in canvas units; 0 and 1 sit at the bottom left, 2 to 4 at the bottom right.</summary>
    public static IReadOnlyList<Vector2> DefaultPositions { get; } =
        [new(170, 160), new(170, 380), new(-390, 160), new(-170, 160), new(-280, 400)];

    /// <summary>The anchor (and pivot) of each control within the canvas.</summary>
    public static Vector2 Anchor(int control) => control is Down or Up ? Vector2.Zero : new Vector2(1, 0);

    /// <summary>The first launch's layout: default positions, scale 1, opacity 0.7.</summary>
    public static void SetDefaultLayout(PrefsStore prefs)
    {
        for (var i = 0; i < PrefKeys.ControlCount; i++)
        {
            PrefKeys.ControlX(i).Set(prefs, DefaultPositions[i].X);
            PrefKeys.ControlY(i).Set(prefs, DefaultPositions[i].Y);
            PrefKeys.ControlSize(i).Set(prefs, 1);
            PrefKeys.ControlTransparent(i).Set(prefs, DefaultOpacity);
        }
        PrefKeys.ArrowTransparency.Set(prefs, DefaultOpacity);
        PrefKeys.ArrowSize.Set(prefs, 1);
    }

    /// <summary>
    /// Writes the default of every layout key the store lacks (a store made before the layout existed has none,
    /// and would otherwise show invisible controls of size 0). Returns whether anything was written.
    /// </summary>
    public static bool EnsureStored(PrefsStore prefs)
    {
        var wrote = false;
        void Default(FloatPref key, float value)
        {
            if (key.Exists(prefs)) return;
            key.Set(prefs, value);
            wrote = true;
        }
        for (var i = 0; i < PrefKeys.ControlCount; i++)
        {
            Default(PrefKeys.ControlX(i), DefaultPositions[i].X);
            Default(PrefKeys.ControlY(i), DefaultPositions[i].Y);
            Default(PrefKeys.ControlSize(i), 1);
            Default(PrefKeys.ControlTransparent(i), DefaultOpacity);
        }
        Default(PrefKeys.ArrowTransparency, DefaultOpacity);
        Default(PrefKeys.ArrowSize, 1);
        return wrote;
    }

    /// <summary>Opacity 0–1 as a colour's alpha, truncated.</summary>
    public static byte Alpha(float opacity) => (byte)(Math.Clamp(float.IsNaN(opacity) ? 0 : opacity, 0, 1) * 255);

    /// <summary>A control's colour: white with the opacity.</summary>
    public static Color ControlColor(float opacity) => new(255, 255, 255, Alpha(opacity));

    /// <summary>The teammate indicator's colour: light green with the opacity.</summary>
    public static Color TeammateColor(float opacity) => new(130, 255, 130, Alpha(opacity));

    /// <summary>The reload indicator's darkness from control 4's opacity: alpha 75 at 0 up to 200 at 1, truncated.</summary>
    public static byte ReloadAlpha(float fireOpacity) => (byte)(75 + (200 - 75) * Math.Clamp(float.IsNaN(fireOpacity) ? 0 : fireOpacity, 0, 1));

    /// <summary>The opacity slider (0–20) as an alpha: v ÷ 20 × 255, truncated.</summary>
    public static byte AlphaOfSlider(float v) => Alpha(v / 20f);

    /// <summary>An opacity as the opacity slider's value, rounded.</summary>
    public static float SliderOfOpacity(float opacity) => MathF.Round(opacity * 20, MidpointRounding.ToEven);

    /// <summary>The size slider (v) as a scale: v ÷ 10.</summary>
    public static float ScaleOfSlider(float v) => v / 10f;

    /// <summary>A scale as the size slider's value, rounded.</summary>
    public static float SliderOfScale(float scale) => MathF.Round(scale * 10, MidpointRounding.ToEven);

    /// <summary>A 0–1 value (opacity or scale) as a whole percentage, such as "70%" or "120%".</summary>
    public static string Percent(float value) =>
        ((int)MathF.Round(value * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// A control's anchored position moved, if needed, so its centre lies on a canvas of the given size; a
    /// control dragged or stored off-screen could not be pressed again.
    /// </summary>
    public static Vector2 KeepOnCanvas(int control, Vector2 anchored, Vector2 canvasSize)
    {
        if (float.IsNaN(anchored.X) || float.IsInfinity(anchored.X)) anchored.X = DefaultPositions[control].X;
        if (float.IsNaN(anchored.Y) || float.IsInfinity(anchored.Y)) anchored.Y = DefaultPositions[control].Y;
        var anchor = Anchor(control) * canvasSize;
        var centre = anchor + anchored;
        centre = Vector2.Clamp(centre, Vector2.Zero, Vector2.Max(canvasSize, Vector2.Zero));
        return centre - anchor;
    }
}
