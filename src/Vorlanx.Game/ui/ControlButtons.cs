using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>The look of the five on-screen battle controls, shared by the battle and the layout editor.</summary>
internal static class ControlButtons
{
    private static readonly string[] Names = ["Down", "Up", "Left", "Right", "Fire"];
    private static readonly string[] Icons = [IconNames.Down, IconNames.Up, IconNames.Left, IconNames.Right, IconNames.Fire];
    /// <summary>A dark glassy face with a light rim reads on light and dark floors alike.</summary>
    private static readonly Color FaceColor = new(16, 20, 28, 110);
    private static readonly Color FireFace = new(255, 90, 70, 90);

    public static string Name(int control) => Names[control];

    /// <summary>Side of control i's square in canvas units.</summary>
    public static float Size(int control) => control == ControlLayout.Fire ? 230 : 190;

    /// <summary>Control i at its default place: a round button with its icon, centred on its anchored position.</summary>
    public static UIButton Build(GameObject parent, int control)
    {
        var button = Face(parent, control).GameObject.AddComponent<UIButton>();
        // Played with the keys themselves, never reached by the menu focus.
        button.Focusable = false;
        return button;
    }

    /// <summary>The control's face alone (no button): a round image with its icon, centred on its anchored position.</summary>
    public static UIImage Face(GameObject parent, int control)
    {
        var size = Size(control);
        var img = UiBuilder.Image(parent, Names[control], ControlLayout.Anchor(control), ControlLayout.DefaultPositions[control], new Vector2(size, size),
            control == ControlLayout.Fire ? FireFace : FaceColor, ShapeKind.Circle, 40, new Vector2(0.5f, 0.5f));
        img.Outline = new Color(255, 255, 255, 150);
        UiBuilder.Icon(img.GameObject, "Icon", Icons[control], new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.5f, new Color(255, 255, 255, 220));
        return img;
    }
}
