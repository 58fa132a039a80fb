/*
 * Checks how GamepadMap turns a snapshot of a pad into held keyboard keys. Each row of Pads pairs
 * one GamepadState with the exact set of keys it should hold; the theory asks GamepadMap.Holds
 * about every key in GamepadMap.Keys and compares the answers with the row. A new binding
 * therefore needs a new row, plus a change in any row whose input now holds an extra key.
 */
using Vorlanx.Engine;

namespace Vorlanx.Desktop.Tests;

public class GamepadMapTests
{
    /// <summary>
    /// The rows fix the thresholds only within a range: the stick is idle at 0.34 and held at 0.5,
    /// the trigger idle at 0.5 and held at 0.9. On the stick's second axis, negative means forward.
    /// </summary>
    public static TheoryData<string, GamepadState, Key[]> Pads => new()
    {
        { "resting", new GamepadState(0, 0, 0, GamepadButtons.None), [] },
        { "stick inside the dead zone", new GamepadState(0.3f, -0.34f, 0, GamepadButtons.None), [] },
        { "stick forward", new GamepadState(0, -0.9f, 0, GamepadButtons.None), [Key.W] },
        { "stick back and right", new GamepadState(0.7f, 0.8f, 0, GamepadButtons.None), [Key.S, Key.D] },
        { "stick left", new GamepadState(-1, 0.1f, 0, GamepadButtons.None), [Key.A] },
        // The d-pad drives and moves the menus' focus; the south button fires and presses the focused button.
        { "d-pad forward and left", new GamepadState(0, 0, 0, GamepadButtons.DpadUp | GamepadButtons.DpadLeft), [Key.W, Key.A, Key.Up, Key.Left] },
        { "d-pad back and right", new GamepadState(0, 0, 0, GamepadButtons.DpadDown | GamepadButtons.DpadRight), [Key.S, Key.D, Key.Down, Key.Right] },
        { "south face button fires", new GamepadState(0, 0, 0, GamepadButtons.South), [Key.Space, Key.Enter] },
        { "right shoulder fires", new GamepadState(0, 0, 0, GamepadButtons.RightShoulder), [Key.Space] },
        { "right trigger pulled fires", new GamepadState(0, 0, 0.9f, GamepadButtons.None), [Key.Space] },
        { "trigger at rest halfway does not", new GamepadState(0, 0, 0.5f, GamepadButtons.None), [] },
        { "north toggles the autopilot", new GamepadState(0, 0, 0, GamepadButtons.North), [Key.F2] },
        { "start opens the score table", new GamepadState(0, 0, 0, GamepadButtons.Start), [Key.Tab] },
        { "east closes the overlay", new GamepadState(0, 0, 0, GamepadButtons.East), [Key.Escape] },
        { "back closes the overlay", new GamepadState(0, 0, 0, GamepadButtons.Back), [Key.Escape] },
        { "driving while firing", new GamepadState(0.5f, -0.6f, 0, GamepadButtons.South), [Key.W, Key.D, Key.Space, Key.Enter] },
        { "a broken axis reads as centred", new GamepadState(float.NaN, float.PositiveInfinity, float.NaN, GamepadButtons.None), [] },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void A_pad_holds_the_keys_it_stands_for(string what, GamepadState pad, Key[] held)
    {
        var keys = GamepadMap.Keys.Where(k => GamepadMap.Holds(pad, k)).ToArray();
        // Both sides are sorted because the rows list keys in reading order while the result
        // follows GamepadMap.Keys. SequenceEqual also compares lengths, so an extra key fails just
        // like a missing one.
        Assert.True(held.OrderBy(k => k).SequenceEqual(keys.OrderBy(k => k)), $"{what}: {string.Join(",", keys)}");
        // Keys a pad never stands for stay up.
        Assert.DoesNotContain(Enum.GetValues<Key>().Except(GamepadMap.Keys), k => GamepadMap.Holds(pad, k));
    }
}
