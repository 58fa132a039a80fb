namespace Vorlanx.Desktop;

/// <summary>The pad buttons the game reads, named by position (south is A on Xbox pads, cross on PlayStation ones).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    DpadUp = 1 << 0,
    DpadDown = 1 << 1,
    DpadLeft = 1 << 2,
    DpadRight = 1 << 3,
    South = 1 << 4,
    East = 1 << 5,
    West = 1 << 6,
    North = 1 << 7,
    Start = 1 << 8,
    Back = 1 << 9,
    RightShoulder = 1 << 10,
    RightTrigger = 1 << 11,
}
