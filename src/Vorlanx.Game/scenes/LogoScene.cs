/*
 * Lays out the logo canvas once and leaves the timing to components. Build places the background,
 * icon, title and subtitle first and the black shade last. One Animator on the canvas links the
 * moving parts: AnimatorBoolLook follows its "loaded" parameter to fade the shade's CanvasGroup,
 * and LogoStart holds the same animator together with the minimum time.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Startup;
using Vorlanx.Ui;

namespace Vorlanx.Scenes;

/// <summary>Builds the logo scene: the game's name over a dark field, fading out when the login scene is ready.</summary>
internal static class LogoScene
{
    /// <summary>Seconds the logo stays on screen at least.</summary>
    public const float MinimumSeconds = 1.5f;

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static void Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, "LogoCanvas", 0);
        var back = UiBuilder.Stretch(canvas, "Background").AddComponent<UIImage>();
        back.Color = new Color(14, 18, 26);
        back.RaycastTarget = false;

        UiBuilder.Icon(canvas, "Tank", IconNames.Tank, Center, new Vector2(0, 170), 190, new Color(120, 190, 255));
        UiBuilder.Text(canvas, "Title", "VORLANX", Center, new Vector2(0, 0), new Vector2(1100, 170), 150, Color.White, TextAlign.Center, true);
        UiBuilder.Text(canvas, "Subtitle", Localisation.Of(world).Text("LogoSubtitle"), Center, new Vector2(0, -110), new Vector2(1000, 70), 44,
            new Color(170, 186, 210)).Translate("LogoSubtitle");

        // Fades to black once the login scene may come.
        var shade = UiBuilder.Stretch(canvas, "Shade");
        var shadeImage = shade.AddComponent<UIImage>();
        shadeImage.Color = new Color(0, 0, 0);
        shadeImage.RaycastTarget = false;
        var group = shade.AddComponent<CanvasGroup>();
        var anim = canvas.AddComponent<Animator>();
        var look = shade.AddComponent<AnimatorBoolLook>();
        look.animator = anim;
        // The parameter is found by name, so this string has to match the one set on the animator.
        look.parameter = "loaded";
        look.group = group;
        // Four fifths of the hand-over time, so the fade ends before the hand-over does: with 1
        // second it takes 0.8.
        look.fadeSeconds = LogoStart.HandOverSeconds * 0.8f;

        var logo = world.CreateObject("LogoStart").AddComponent<LogoStart>();
        logo.anim = anim;
        logo.minimum = MinimumSeconds;
    }
}
