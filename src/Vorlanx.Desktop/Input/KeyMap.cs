/*
 * Translates engine keys into Raylib keyboard keys. The switch in ToRaylib decides which keys
 * exist for the window, and Mapped is built from it once by dropping the keys that give Null, so a
 * key added to the switch joins the list by itself.
 */
using Raylib_cs;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>The engine's keys and the window's keyboard keys.</summary>
public static class KeyMap
{
    /// <summary>
    /// The three ranges rely on both enums numbering their letters, digits and function keys
    /// without gaps: Key.C is A + 2 on either side.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Zero and <= Key.Nine => KeyboardKey.Zero + (key - Key.Zero),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };

    /// <summary>Every engine key that has a keyboard key, in enum order.</summary>
    public static readonly Key[] Mapped = Enum.GetValues<Key>().Where(k => ToRaylib(k) != KeyboardKey.Null).ToArray();
}
