using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>
/// A pad as the game's keys: the left stick or the d-pad drives (W, S) and turns (A, D), the south face button,
/// the right shoulder or the right trigger fires (Space), north toggles the autopilot (F2), Start opens the
/// score table (Tab) and east or Back closes the overlay (Escape).
/// </summary>
public static class GamepadMap
{
    /// <summary>Stick travel below this counts as centred, so a worn stick does not creep.</summary>
    public const float DeadZone = 0.35f;
    public const float TriggerPressed = 0.6f;

    /// <summary>Every key a pad can hold.</summary>
    public static IReadOnlyList<Key> Keys { get; } = [Key.W, Key.S, Key.A, Key.D, Key.Space, Key.F2, Key.Tab, Key.Escape, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter];

    /// <summary>Whether the pad holds the game key.</summary>
    public static bool Holds(in GamepadState pad, Key key) => key switch
    {
        Key.W => pad.Has(GamepadButtons.DpadUp) || Past(-pad.LeftY),
        Key.S => pad.Has(GamepadButtons.DpadDown) || Past(pad.LeftY),
        Key.A => pad.Has(GamepadButtons.DpadLeft) || Past(-pad.LeftX),
        Key.D => pad.Has(GamepadButtons.DpadRight) || Past(pad.LeftX),
        Key.Space => pad.Has(GamepadButtons.South) || pad.Has(GamepadButtons.RightShoulder) || pad.Has(GamepadButtons.RightTrigger)
            || (float.IsFinite(pad.RightTriggerAxis) && pad.RightTriggerAxis > TriggerPressed),
        Key.F2 => pad.Has(GamepadButtons.North),
        Key.Tab => pad.Has(GamepadButtons.Start),
        Key.Escape => pad.Has(GamepadButtons.East) || pad.Has(GamepadButtons.Back),
        // The d-pad and the south button also work the menus' focus.
        Key.Up => pad.Has(GamepadButtons.DpadUp),
        Key.Down => pad.Has(GamepadButtons.DpadDown),
        Key.Left => pad.Has(GamepadButtons.DpadLeft),
        Key.Right => pad.Has(GamepadButtons.DpadRight),
        Key.Enter => pad.Has(GamepadButtons.South),
        _ => false,
    };

    private static bool Past(float v) => float.IsFinite(v) && v > DeadZone;
}
