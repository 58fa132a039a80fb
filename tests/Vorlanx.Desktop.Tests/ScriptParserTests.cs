/*
 * Pins down the script language: which text becomes which ScriptStep, and what is reported for
 * each bad line. Whole scripts go through TryParse, once all good and once mostly bad, and single
 * key names through TryKey. Steps and errors both carry the 1-based line they came from, and the
 * tests use that number to tie results back to the text.
 */
using Vorlanx.Engine;

namespace Vorlanx.Desktop.Tests;

public class ScriptParserTests
{
    [Fact]
    public void Reads_every_step_kind_and_skips_comments_and_blank_lines()
    {
        var text = "# a script\r\n\r\nwait 1.5\n  click 960 540\nkey W down\nKEY space UP\nkey f2 press\nkey 7 press\ntype hello  world\nscreenshot shots/a b.png\n   # indented comment\nquit\n";
        Assert.True(ScriptParser.TryParse(text, out var steps, out var errors), string.Join("; ", errors));
        Assert.Equal(
        [
            new ScriptStep(3, ScriptStepKind.Wait, Seconds: 1.5),
            new ScriptStep(4, ScriptStepKind.Click, X: 960, Y: 540),
            new ScriptStep(5, ScriptStepKind.Key, Key: Key.W, KeyAction: ScriptKeyAction.Down),
            new ScriptStep(6, ScriptStepKind.Key, Key: Key.Space, KeyAction: ScriptKeyAction.Up),
            new ScriptStep(7, ScriptStepKind.Key, Key: Key.F2, KeyAction: ScriptKeyAction.Press),
            new ScriptStep(8, ScriptStepKind.Key, Key: Key.Seven, KeyAction: ScriptKeyAction.Press),
            new ScriptStep(9, ScriptStepKind.Type, Text: "hello  world"),
            new ScriptStep(10, ScriptStepKind.Screenshot, Text: "shots/a b.png"),
            new ScriptStep(12, ScriptStepKind.Quit),
        ], steps);
    }

    [Theory]
    [InlineData("ESCAPE", Key.Escape)]
    [InlineData("enter", Key.Enter)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("F12", Key.F12)]
    [InlineData("Zero", Key.Zero)]
    [InlineData("0", Key.Zero)]
    public void Key_names_are_the_engine_names_in_any_case(string name, Key expected)
    {
        // A digit and its word name the same key: both "0" and "Zero" give Key.Zero.
        Assert.True(ScriptParser.TryKey(name, out var key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Every_bad_line_is_reported_with_its_own_line_number()
    {
        // The numbers on the right are the script lines expected below. Some entries would slip
        // through plain .NET parsing: "NaN" is a valid double, and Enum.TryParse takes "12" as a
        // value, yet both must be refused.
        string[] lines =
        [
            "wait 1",              // 1 good
            "jump 3",              // 2
            "wait",                // 3
            "wait soon",           // 4
            "wait -1",             // 5
            "wait 1 2",            // 6
            "wait NaN",            // 7
            "# fine",              // 8
            "click 10",            // 9
            "click a b",           // 10
            "click -5 10",         // 11
            "key W",               // 12
            "key Q sideways",      // 13
            "key BANANA down",     // 14
            "key None down",       // 15
            "key 12 down",         // 16
            "type",                // 17
            "screenshot",          // 18
            "screenshot shot.jpg", // 19
            "quit now",            // 20
            "",                    // 21
            "quit",                // 22 good
            "scene nowhere",       // 23
            "scene GARAGE",        // 24 good
            "play",                // 25
            "play -2",             // 26
            "play 21",             // 27 good
        ];
        // One bad line makes the result false, but parsing carries on, so both the good steps and
        // the full list of errors come back.
        Assert.False(ScriptParser.TryParse(string.Join("\n", lines), out var steps, out var errors));
        (int Line, string Says)[] expected =
        [
            (2, "Unknown step 'jump'"), (3, "wait needs one number"), (4, "not 'soon'"), (5, "0 or more"), (6, "wait needs one number"),
            (7, "not 'NaN'"), (9, "click needs two numbers"), (10, "not 'a b'"), (11, "0 or more"), (12, "key needs a key name"),
            (13, "down, up or press"), (14, "Unknown key 'BANANA'"), (15, "Unknown key 'None'"), (16, "Unknown key '12'"),
            (17, "type needs the text"), (18, "screenshot needs a file path"), (19, "must end in .png"), (20, "quit takes nothing"),
            (23, "No scene named 'nowhere'. Scenes: logo, login, hangar"), (25, "play needs one number"), (26, "0 or more"),
        ];
        // Line numbers are compared first because Zip stops at the shorter list; without this, a
        // missing or extra error at the end would go unnoticed.
        Assert.Equal(expected.Select(e => e.Line), errors.Select(e => e.Line));
        foreach (var (e, want) in errors.Zip(expected)) Assert.Contains(want.Says, e.Message);
        Assert.Equal([1, 22, 24, 27], steps.Select(s => s.Line));
        // The script says GARAGE, but the step holds the lower-case scene name.
        Assert.Equal("garage", steps[2].Text);
        // A play step carries its length in Seconds, as wait does; only the kind tells them apart.
        Assert.Equal((ScriptStepKind.Play, 21.0), (steps[3].Kind, steps[3].Seconds));
    }
}
