namespace Vorlanx.Desktop;

/// <summary>One pad at one moment: the left stick (−1 to 1, y down as pads report it), the right trigger (0 to 1) and the held buttons.</summary>
public readonly record struct GamepadState(float LeftX, float LeftY, float RightTriggerAxis, GamepadButtons Buttons)
{
    public static readonly GamepadState None;

    public bool Has(GamepadButtons b) => (Buttons & b) == b && b != GamepadButtons.None;
}
