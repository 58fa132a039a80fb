using System.Numerics;
using System.Text;
using Raylib_cs;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse (as one touch), wheel and typed characters into the world's input, and the
/// first connected pad as the keys it stands for (<see cref="GamepadMap"/>).
/// </summary>
internal sealed class DesktopInput
{
    private readonly KeyboardKey[] _raylibKeys;
    private readonly StringBuilder _typed = new();
    private bool _releaseNext;

    public DesktopInput()
    {
        _raylibKeys = new KeyboardKey[KeyMap.Mapped.Length];
        for (var i = 0; i < _raylibKeys.Length; i++) _raylibKeys[i] = KeyMap.ToRaylib(KeyMap.Mapped[i]);
    }

    public void Sample(InputState input, int renderWidth, int renderHeight)
    {
        var pad = ReadPad();
        var keys = KeyMap.Mapped;
        for (var i = 0; i < keys.Length; i++)
        {
            var rk = _raylibKeys[i];
            var down = Raylib.IsKeyDown(rk) || (pad is { } p && GamepadMap.Holds(p, keys[i]));
            // A press and release between two frames still counts as a press.
            if (!down && Raylib.IsKeyPressed(rk) && !input.GetKey(keys[i])) input.TapKey(keys[i]);
            else input.SetKey(keys[i], down);
        }

        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp is >= 0xD800 and <= 0xDFFF || cp > 0x10FFFF) continue;
            if (cp < 0x10000) _typed.Append((char)cp);
            else _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0) input.Type(_typed.ToString());

        // Mouse positions are in window units; the drawing area may have more pixels (high-DPI screens).
        var screenW = Math.Max(1, Raylib.GetScreenWidth());
        var screenH = Math.Max(1, Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        var px = m.X * renderWidth / screenW;
        var py = m.Y * renderHeight / screenH;
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click shorter than a frame is held for this frame and released on the next.
        if (!held && Raylib.IsMouseButtonPressed(MouseButton.Left) && !_releaseNext) { held = true; _releaseNext = true; }
        else _releaseNext = false;
        input.SetPointer(new Vector2(px, renderHeight - py), held);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
    }

    /// <summary>The first pad the window reports, or null when none is connected.</summary>
    private static GamepadState? ReadPad()
    {
        for (var i = 0; i < 4; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            var b = GamepadButtons.None;
            void Button(GamepadButton raylib, GamepadButtons ours)
            {
                if (Raylib.IsGamepadButtonDown(i, raylib)) b |= ours;
            }
            Button(GamepadButton.LeftFaceUp, GamepadButtons.DpadUp);
            Button(GamepadButton.LeftFaceDown, GamepadButtons.DpadDown);
            Button(GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft);
            Button(GamepadButton.LeftFaceRight, GamepadButtons.DpadRight);
            Button(GamepadButton.RightFaceDown, GamepadButtons.South);
            Button(GamepadButton.RightFaceRight, GamepadButtons.East);
            Button(GamepadButton.RightFaceLeft, GamepadButtons.West);
            Button(GamepadButton.RightFaceUp, GamepadButtons.North);
            Button(GamepadButton.MiddleRight, GamepadButtons.Start);
            Button(GamepadButton.MiddleLeft, GamepadButtons.Back);
            Button(GamepadButton.RightTrigger1, GamepadButtons.RightShoulder);
            Button(GamepadButton.RightTrigger2, GamepadButtons.RightTrigger);
            // Trigger axes rest at −1 and reach 1 when pulled.
            var trigger = (Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1) / 2;
            return new GamepadState(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY), trigger, b);
        }
        return null;
    }
}
