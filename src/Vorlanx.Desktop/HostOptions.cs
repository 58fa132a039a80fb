using System.Globalization;

namespace Vorlanx.Desktop;

/// <summary>The desktop host's command-line options.</summary>
public sealed class HostOptions
{
    public const string Usage = """
        Usage: Vorlanx [options]
          --scene NAME     start in a scene by name (battle0 ... battle4; hostdemo shows the renderer)
          --width W        window width in pixels (default 1280)
          --height H       window height in pixels (default 720)
          --fps N          frame-rate target (default 120; 0 = uncapped)
          --time-scale X   run game time X times as fast (0.1 to 16; default 1), for watching whole matches
          --script FILE    play the steps of FILE against the window, then exit
          --stats          at exit print frames, median FPS and managed bytes allocated per frame
          --help           show this text

        Script steps, one per line (blank lines and lines starting with # are skipped):
          wait SECONDS              let the game run for SECONDS real seconds
          click X Y                 tap at X, Y in canvas units of the 1920x1080 reference, from the top left
          key NAME down|up|press    hold, release, or press for one frame a key (W, SPACE, ESCAPE, F2, ...)
          type TEXT                 type the rest of the line
          screenshot PATH           save the window as a PNG (folders are created)
          quit                      end the program
        """;

    public string? ScriptPath { get; private set; }
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int TargetFps { get; private set; } = 120;
    public float TimeScale { get; private set; } = 1f;
    public bool Stats { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on failure error says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--stats":
                    options.Stats = true;
                    break;
                case "--script":
                    if (!TryValue(args, ref i, out var script, out error)) return false;
                    options.ScriptPath = script;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, out var scene, out error)) return false;
                    options.Scene = scene;
                    break;
                case "--width":
                    if (!TryInt(args, ref i, 64, 16384, out var w, out error)) return false;
                    options.Width = w;
                    break;
                case "--height":
                    if (!TryInt(args, ref i, 64, 16384, out var h, out error)) return false;
                    options.Height = h;
                    break;
                case "--fps":
                    if (!TryInt(args, ref i, 0, 10000, out var fps, out error)) return false;
                    options.TargetFps = fps;
                    break;
                case "--time-scale":
                    if (!TryValue(args, ref i, out var scaleText, out error)) return false;
                    if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale >= 0.1f && scale <= 16f))
                    {
                        error = $"--time-scale needs a number from 0.1 to 16, not '{scaleText}'.";
                        return false;
                    }
                    options.TimeScale = scale;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return false;
            }
        }
        return true;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string error)
    {
        var name = args[i];
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        error = "";
        return true;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, int min, int max, out int value, out string error)
    {
        var name = args[i];
        value = 0;
        if (!TryValue(args, ref i, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{name} needs a whole number from {min} to {max}, not '{text}'.";
            return false;
        }
        return true;
    }
}
