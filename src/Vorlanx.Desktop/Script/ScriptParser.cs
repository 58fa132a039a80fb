/*
 * Turns script text into ScriptStep values that ScriptPlayer later runs frame by frame. TryParse
 * walks the lines and hands each one that is neither blank nor a comment to TryParseLine, which
 * picks a case by the first word and checks its arguments with TryNumber or TryKey. A bad line
 * adds a ScriptError and parsing goes on, so one run reports every bad line. No state is kept
 * between lines or calls.
 */
using System.Globalization;
using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>Reads a script: one step per line; blank lines and lines starting with # are skipped.</summary>
public static class ScriptParser
{
    /// <summary>Parses every line; false when any line is bad (all bad lines are in errors).</summary>
    public static bool TryParse(string text, out List<ScriptStep> steps, out List<ScriptError> errors)
    {
        steps = new List<ScriptStep>();
        errors = new List<ScriptError>();
        // Splitting on \n alone handles both line ending styles, because the \r of a Windows
        // ending is trimmed from each line below.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            // The length test must come first, since a blank line has no first character to read.
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            var number = i + 1;
            // Only the start is trimmed here, so spaces at the end of a type step reach the typed
            // text. Good steps are still added after a bad line, so the list is complete only when
            // the result is true.
            if (TryParseLine(number, line.TrimStart(), out var step, out var message)) steps.Add(step);
            else errors.Add(new ScriptError(number, message));
        }
        return errors.Count == 0;
    }

    /// <summary>
    /// Parses one line that has no leading white space. On false, step is still default and error
    /// holds the message; on true, error is empty.
    /// </summary>
    private static bool TryParseLine(int line, string text, out ScriptStep step, out string error)
    {
        step = default;
        error = "";
        var split = text.IndexOfAny([' ', '\t']);
        var command = (split < 0 ? text : text[..split]).ToLowerInvariant();
        // Skips just the one separator after the command, so "type  hi" with two spaces types "
        // hi". The type and screenshot cases read this raw text, the others the split args.
        var rest = split < 0 ? "" : text[(split + 1)..];
        var args = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        switch (command)
        {
            case "wait":
                if (args.Length != 1) { error = "wait needs one number of seconds, for example 'wait 1.5'."; return false; }
                if (!TryNumber(args[0], out var seconds) || seconds < 0)
                {
                    error = $"wait needs a number of seconds of 0 or more, not '{args[0]}'.";
                    return false;
                }
                step = new ScriptStep(line, ScriptStepKind.Wait, Seconds: seconds);
                return true;

            // Same form as wait, but ScriptPlayer measures it against the game's played time
            // instead of real time.
            case "play":
                if (args.Length != 1) { error = "play needs one number of seconds, for example 'play 21'."; return false; }
                if (!TryNumber(args[0], out var played) || played < 0)
                {
                    error = $"play needs a number of seconds of 0 or more, not '{args[0]}'.";
                    return false;
                }
                step = new ScriptStep(line, ScriptStepKind.Play, Seconds: played);
                return true;

            case "click":
                if (args.Length != 2) { error = "click needs two numbers, X and Y in canvas units from the top left, for example 'click 960 540'."; return false; }
                if (!TryNumber(args[0], out var x) || !TryNumber(args[1], out var y) || x < 0 || y < 0)
                {
                    error = $"click needs two numbers of 0 or more, not '{args[0]} {args[1]}'.";
                    return false;
                }
                step = new ScriptStep(line, ScriptStepKind.Click, X: (float)x, Y: (float)y);
                return true;

            case "key":
                if (args.Length != 2) { error = "key needs a key name and down, up or press, for example 'key W down'."; return false; }
                if (!TryKey(args[0], out var key)) { error = $"Unknown key '{args[0]}'."; return false; }
                ScriptKeyAction action;
                switch (args[1].ToLowerInvariant())
                {
                    case "down": action = ScriptKeyAction.Down; break;
                    case "up": action = ScriptKeyAction.Up; break;
                    case "press": action = ScriptKeyAction.Press; break;
                    default: error = $"key action must be down, up or press, not '{args[1]}'."; return false;
                }
                step = new ScriptStep(line, ScriptStepKind.Key, Key: key, KeyAction: action);
                return true;

            case "type":
                if (rest.Length == 0) { error = "type needs the text to type."; return false; }
                step = new ScriptStep(line, ScriptStepKind.Type, Text: rest);
                return true;

            case "screenshot":
                // Taken from rest, not args, so a path may contain spaces.
                var path = rest.Trim();
                if (path.Length == 0) { error = "screenshot needs a file path, for example 'screenshot shots/battle.png'."; return false; }
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"screenshot writes PNG files; the path must end in .png, not '{path}'."; return false; }
                if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) { error = $"'{path}' is not a valid path."; return false; }
                step = new ScriptStep(line, ScriptStepKind.Screenshot, Text: path);
                return true;

            case "drag":
            {
                if (args.Length is not (4 or 5)) { error = "drag needs four numbers, X1 Y1 X2 Y2 in canvas units from the top left, and may take seconds, for example 'drag 800 500 1100 500 0.5'."; return false; }
                var numbers = new double[5];
                // Default duration, overwritten only when a fifth number is given: "drag 800 500
                // 1100 500" lasts 0.4 seconds.
                numbers[4] = 0.4;
                for (var i = 0; i < args.Length; i++)
                    if (!TryNumber(args[i], out numbers[i]) || numbers[i] < 0)
                    {
                        error = $"drag needs numbers of 0 or more, not '{args[i]}'.";
                        return false;
                    }
                // Zero is refused because ScriptPlayer divides by the duration. The default passes
                // this test, so args[4] is read only when it exists.
                if (numbers[4] <= 0 || numbers[4] > 60) { error = $"a drag lasts more than 0 and at most 60 seconds, not '{args[4]}'."; return false; }
                step = new ScriptStep(line, ScriptStepKind.Drag, Seconds: numbers[4], X: (float)numbers[0], Y: (float)numbers[1], X2: (float)numbers[2], Y2: (float)numbers[3]);
                return true;
            }

            case "wheel":
                if (args.Length != 1 || !TryNumber(args[0], out var notches) || notches == 0 || Math.Abs(notches) > 100)
                {
                    error = "wheel needs one number of notches, not 0 and at most 100 either way, for example 'wheel 2' (towards the screen) or 'wheel -1'.";
                    return false;
                }
                // The notches travel in Seconds with their sign, which gives the direction;
                // ScriptPlayer passes them to Scroll.
                step = new ScriptStep(line, ScriptStepKind.Wheel, Seconds: notches);
                return true;

            case "scene":
                if (args.Length != 1) { error = "scene needs one scene name, for example 'scene garage'."; return false; }
                // Checked before the window opens, not when the step is reached.
                var scene = HostOptions.SceneNames.FirstOrDefault(n => string.Equals(n, args[0], StringComparison.OrdinalIgnoreCase));
                if (scene is null) { error = $"No scene named '{args[0]}'. Scenes: {string.Join(", ", HostOptions.SceneNames)}."; return false; }
                // Stores the spelling from SceneNames, not the one typed in the script.
                step = new ScriptStep(line, ScriptStepKind.Scene, Text: scene);
                return true;

            case "quit":
                // Lines after quit are still parsed, so an error there fails the script even
                // though ScriptPlayer stops at quit.
                if (args.Length != 0) { error = "quit takes nothing after it."; return false; }
                step = new ScriptStep(line, ScriptStepKind.Quit);
                return true;

            default:
                error = $"Unknown step '{command}'; steps are wait, click, drag, wheel, key, type, scene, screenshot and quit.";
                return false;
        }
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every machine. The finite test drops NaN
    /// and infinity, which would slip past range checks such as seconds &lt; 0.
    /// </summary>
    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>A key by its name in the engine's key list, any case; digits are names too (Zero ... Nine, or 0 ... 9).</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            // Relies on Zero to Nine being consecutive in Key: "7" gives Key.Zero + 7.
            key = Key.Zero + (name[0] - '0');
            return true;
        }
        // Enum.TryParse also accepts numeric text as a raw enum value, so "12" or "-1" must be
        // turned away before it.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
