/*
 * Turns the command line into one settings object that the desktop host reads while it starts and
 * runs. TryParse builds a Cli, which declares the options with their converters and checks, parses
 * the arguments with System.CommandLine, and has Cli.Read copy the converted values into a new
 * HostOptions. Problems come back as one line of text instead of an exception, and a request for
 * help wins over other mistakes. Scene names and help text are worked out at first use and kept,
 * and building a Cli already needs the scene names because they are part of an option's
 * description. ServerToStore runs after parsing and settles which server address, if any, replaces
 * the stored one.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Scenes;
using Vorlanx.Settings;

namespace Vorlanx.Desktop;

/// <summary>The desktop host's command-line options: <c>--name value</c> or <c>--name=value</c>.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// DesktopHost.InitialSize compares the chosen size with these two defaults to decide whether
    /// the window remembered from the last run may be used.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>
    /// Fills TargetFps when --fps is absent, but FrameLimits then takes the cap from the settings,
    /// so this number takes effect only through a given --fps.
    /// </summary>
    public const int DefaultFps = 120;
    public const int MinSize = 64;
    /// <summary>
    /// Bounds --width and --height, and DesktopHost also cuts a remembered window size down to it.
    /// </summary>
    public const int MaxSize = 16384;
    public const int MaxFps = 10000;
    public const float MinTimeScale = 0.1f;
    /// <summary>
    /// The host allows at least ceil(8 × scale) physics steps per frame, so this limit leads to 8 ×
    /// 16 = 128 steps, while the lowest scale gives ceil(0.8) = 1. Raising it raises the work one
    /// frame may have to do.
    /// </summary>
    public const float MaxTimeScale = 16f;

    /// <summary>
    /// Fixes the column where the library wraps the option list, so the help text does not depend
    /// on the width of the console.
    /// </summary>
    private const int HelpWidth = 100;

    /// <summary>
    /// Appended by hand to the library's option list, so nothing keeps it in step with the code: a
    /// changed script step or exit code has to be changed here too. DesktopHost.Run, for instance,
    /// returns 2 for an unknown scene and 1 when there is no display.
    /// </summary>
    private const string ScriptHelp = """
        Script steps, one per line (blank lines and lines starting with # are skipped):
          wait SECONDS              let the game run for SECONDS real seconds
          click X Y                 tap at X, Y in canvas units of the 1920x1080 reference, from the top left
          drag X1 Y1 X2 Y2 [S]      press at X1, Y1, move to X2, Y2 over S seconds (0.4 if not given), release
          wheel N                   turn the mouse wheel N notches (negative: away from the screen)
          scene NAME                load a scene by name, such as garage (the 3D garage on its own)
          key NAME down|up|press    hold, release, or press for one frame a key (W, SPACE, ESCAPE, F2, ...)
          type TEXT                 type the rest of the line
          screenshot PATH           save the window as a PNG (folders are created)
          quit                      end the program

        Exit codes: 0 normal end, 1 the window, a screenshot or the data folder cannot be used,
        2 bad options, an unknown scene, a bad script or a replay that cannot be played.
        """;

    /// <summary>
    /// Lazy because the names come from registering the scenes in a whole World. The result is
    /// shared by each Cli built later; an exception from the factory would be kept as well and
    /// thrown again at the next access.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<string>> _sceneNames = new(CatalogSceneNames);
    private static readonly Lazy<string> _helpText = new(BuildHelpText);

    /// <summary>
    /// The path as typed; parsing checks that it is not blank, not that the file exists.
    /// </summary>
    public string? ScriptPath { get; private set; }
    /// <summary>
    /// Holds the registered spelling, not the typed one, because the SceneName converter returns
    /// the entry from the list. If Replay is set too, DesktopHost.Run starts in the replay's scene
    /// instead.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>A replay file to play at the start, from <c>--replay FILE</c>.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>The replay read from <see cref="ReplayPath"/> before the window opens.</summary>
    public Vorlanx.Replays.Replay? Replay { get; set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>True when --width or --height was given: the window takes that size rather than the one it had last time.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>
    /// Means something only together with FpsGiven; 0 is a legal value and leaves the frame rate
    /// uncapped.
    /// </summary>
    public int TargetFps { get; private set; } = DefaultFps;
    /// <summary>Whether <c>--fps</c> was given: it then stands in for the frame cap of the settings, without vertical sync.</summary>
    public bool FpsGiven { get; private set; }
    /// <summary>Vertical sync from <c>--vsync on|off</c>; null keeps the settings'.</summary>
    public bool? VSync { get; private set; }
    public float TimeScale { get; private set; } = 1f;
    /// <summary>
    /// Besides the report at exit, this makes the host print the process's memory after each scene
    /// load.
    /// </summary>
    public bool Stats { get; private set; }
    /// <summary>Seed of the game's random numbers; null picks one from the clock.</summary>
    public int? Seed { get; private set; }
    /// <summary>Parts of the picture left out, to measure what each costs.</summary>
    public DrawLayers Hidden { get; private set; }
    /// <summary>Seconds at the start that the frame statistics leave out.</summary>
    public double WarmUpSeconds { get; private set; } = FrameStats.WarmUpSeconds;
    /// <summary>Draws the map directly every frame instead of from its texture (to compare).</summary>
    public bool DirectMap { get; private set; }
    /// <summary>Times each part of the picture and prints the split at exit.</summary>
    public bool Profile { get; private set; }
    /// <summary>Draws a fixed test picture instead of the game, to measure the renderer alone.</summary>
    public DrawTest DrawTest { get; private set; }
    /// <summary>
    /// When true, the other properties may be filled only in part, because TryParse gives up
    /// reading values at the first bad one.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The matchmaker's address from <c>--server</c>, checked and in the form it is stored; null when not given.</summary>
    public string? ServerAddress { get; private set; }


    /// <summary>The environment variable that gives the server address when <c>--server</c> does not.</summary>
    public const string ServerVariable = "VORLANX_SERVER";

    /// <summary>
    /// The server address to store before the game starts: <c>--server</c>'s, else a set <see cref="ServerVariable"/>'s
    /// (checked like typed text), else null, which keeps the stored one. A bad variable is reported in warning and stores nothing.
    /// </summary>
    public string? ServerToStore(Func<string, string?> environment, out string? warning)
    {
        // Stays null on all paths but the last, so a caller can tell a variable that is not set
        // from one that was refused, though both return null.
        warning = null;
        // Already checked by the option's converter. The variable is not even read here, so a bad
        // one gives no warning when --server is present.
        if (ServerAddress is not null) return ServerAddress;
        var value = environment(ServerVariable);
        // A variable that is set but blank counts as not set, without a warning.
        if (string.IsNullOrWhiteSpace(value)) return null;
        var problem = ServerAddressCheck.Check(value, out var address);
        if (problem == ServerAddressProblem.None) return address;
        warning = $"{ServerVariable}='{Printable(value)}' is not host:port ({Describe(problem)}); the stored server address is kept.";
        return null;
    }

    /// <summary>
    /// Called only after a check has failed. The last arm takes in the remaining problems, so a new
    /// ServerAddressProblem value gets the host-name wording until it has an arm of its own.
    /// </summary>
    private static string Describe(ServerAddressProblem problem) => problem switch
    {
        ServerAddressProblem.NoPort => "no port after the host",
        ServerAddressProblem.BadPort => "the port is not a number from 1 to 65535",
        _ => "not a host name or an IP address",
    };

    // Outside text goes to the console with its control characters shown, not acted on.
    private static string Printable(string text)
    {
        // Cutting comes before escaping, so the 80 counts typed characters. Each can grow to six,
        // which bounds the result at 80 × 6 + 3 = 483 characters.
        var cut = text.Length > 80 ? text[..80] + "..." : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }

    /// <summary>The game language to store before the game starts, one of <see cref="Localisation.Codes"/>; null keeps the stored one.</summary>
    public string? Language { get; private set; }

    /// <summary>The names <c>--scene</c> takes: the game's registered scenes, by build index.</summary>
    public static IReadOnlyList<string> SceneNames => _sceneNames.Value;

    /// <summary>What <c>--help</c> prints: the options, the script steps and the exit codes.</summary>
    public static string HelpText => _helpText.Value;

    /// <summary>Parses the arguments; on failure error says in one line what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // A new option set for each call, as option objects belong to the command they were added
        // to.
        var cli = new Cli();
        var result = cli.Parse(args);
        options = new HostOptions();
        error = "";

        // Tested before the errors, so a line such as --help --width abc still succeeds and shows
        // the help.
        if (result.Action is HelpAction)
        {
            // Set before reading, so it holds even when Read throws partway.
            options.Help = true;
            // Values are converted lazily; a bad one must not stand in the way of the help text.
            try { cli.Read(result, options); }
            catch (InvalidOperationException) { }
            return true;
        }
        // Looked at before the library's own errors, which also report unmatched tokens, so that
        // these get the wording below.
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            // A leading dash decides the wording: --foo is called an unknown option, a bare garage
            // an unexpected argument.
            error = token.StartsWith('-') ? $"Unknown option '{token}'." : $"Unexpected argument '{token}'.";
            return false;
        }
        if (result.Errors.Count > 0)
        {
            // One mistake is reported per run; further ones show up once the first is corrected.
            error = result.Errors[0].Message;
            return false;
        }
        // Reached only when parsing left no errors, so the fallback values that converters return
        // along with an error never get into a usable HostOptions.
        cli.Read(result, options);
        return true;
    }

    private static string[] CatalogSceneNames()
    {
        // A throwaway world that serves as a registry to read the names from; no window is needed
        // for it.
        var world = new World();
        SceneBuilders.Register(world);
        return world.Scenes.Scenes.OrderBy(s => s.BuildIndex).Select(s => s.Name).ToArray();
    }

    /// <summary>
    /// Parses a made-up --help line and runs the resulting help action with its output sent to a
    /// string. The option descriptions in Cli are thereby the source of the printed list.
    /// </summary>
    private static string BuildHelpText()
    {
        var cli = new Cli();
        var result = cli.Parse(["--help"]);
        if (result.Action is HelpAction help) help.MaxWidth = HelpWidth;
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        result.Invoke(new InvocationConfiguration { Output = output });
        // The library's trailing blank lines are trimmed so that exactly one empty line separates
        // the options from the script steps.
        return output.ToString().TrimEnd() + Environment.NewLine + Environment.NewLine + ScriptHelp + Environment.NewLine;
    }

    /// <summary>One parser's option set; the option objects belong to the command they are added to.</summary>
    private sealed class Cli
    {
        private readonly Command _command;
        private readonly Option<string?> _scene;
        private readonly Option<string?> _replay;
        private readonly Option<int> _width;
        private readonly Option<int> _height;
        private readonly Option<int> _fps;
        private readonly Option<float> _timeScale;
        private readonly Option<string?> _script;
        private readonly Option<bool> _stats;
        private readonly Option<string?> _language;
        /// <summary>
        /// Nullable because 0 is a valid seed and must differ from no seed at all, for which the
        /// host takes one from the clock.
        /// </summary>
        private readonly Option<int?> _seed;
        private readonly Option<DrawLayers> _hide;
        private readonly Option<DrawTest> _drawTest;
        private readonly Option<bool> _profile;
        private readonly Option<double> _warmUp;
        private readonly Option<bool> _directMap;
        private readonly Option<string?> _vsync;
        private readonly Option<string?> _server;

        public Cli()
        {
            // Reading SceneNames here triggers the scene registration on the first Cli, whatever
            // the arguments are. CatalogSceneNames must therefore never build a Cli itself, or the
            // lazy value would depend on itself.
            _scene = Text("--scene", "NAME", $"start in a scene by name: {string.Join(", ", SceneNames)}", SceneName);
            _replay = Text("--replay", "FILE", "play the replay FILE (refused with exit code 2 if it cannot be read)", r => r.Tokens[0].Value);
            _width = WholeNumber("--width", "W", "window width in pixels", DefaultWidth, MinSize, MaxSize);
            _height = WholeNumber("--height", "H", "window height in pixels", DefaultHeight, MinSize, MaxSize);
            _fps = WholeNumber("--fps", "N", "frame-rate cap instead of the settings' (0 = uncapped), vertical sync off unless --vsync on", DefaultFps, 0, MaxFps);
            _vsync = Text("--vsync", "on|off", "vertical sync on or off instead of the settings'", r =>
            {
                var text = r.Tokens[0].Value;
                // Returns fixed lower-case words because Read matches them exactly: ON typed by
                // the user becomes on here and true there.
                if (string.Equals(text, "on", StringComparison.OrdinalIgnoreCase)) return "on";
                if (string.Equals(text, "off", StringComparison.OrdinalIgnoreCase)) return "off";
                r.AddError($"--vsync takes on or off, not '{text}'.");
                return null;
            });
            _timeScale = new Option<float>("--time-scale")
            {
                HelpName = "X",
                Description = $"run the game X times as fast ({Number(MinTimeScale)} to {Number(MaxTimeScale)}), to watch whole matches",
                Arity = ArgumentArity.ZeroOrOne,
                DefaultValueFactory = _ => 1f,
                CustomParser = TimeScaleValue,
            };
            RequireValue(_timeScale);
            _script = Text("--script", "FILE", "play the steps of FILE against the window, then exit", r => r.Tokens[0].Value);
            // For a flag its mere presence means true, so it gets no RequireValue check, unlike
            // the options that take a value.
            _stats = new Option<bool>("--stats") { Description = "at exit print frames, median FPS and managed bytes allocated per frame" };
            _language = Text("--language", "CODE", $"play in a language, kept for later starts: {string.Join(", ", Localisation.Codes)}", LanguageCode);

            _seed = new Option<int?>("--seed")
            {
                HelpName = "N",
                Description = "seed the game's random numbers (bots, effects), for runs to compare",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r =>
                {
                    if (r.Tokens.Count == 0) return null;
                    var text = r.Tokens[0].Value;
                    // The invariant culture makes the same text give the same seed on each
                    // machine. Negative numbers pass; a number too large for an int fails and gets
                    // the message below.
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
                    r.AddError($"--seed needs a whole number, not '{text}'.");
                    return null;
                },
            };
            RequireValue(_seed);
            _hide = new Option<DrawLayers>("--hide")
            {
                HelpName = "LAYERS",
                Description = $"leave parts of the picture out, to measure them: a comma list of {string.Join(", ", DrawLayerNames.Names)}",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r =>
                {
                    if (r.Tokens.Count == 0) return DrawLayers.None;
                    // Takes the whole comma list as one token. On failure, bad carries the text to
                    // quote in the message.
                    if (DrawLayerNames.TryParse(r.Tokens[0].Value, out var layers, out var bad)) return layers;
                    r.AddError($"--hide takes {string.Join(", ", DrawLayerNames.Names)}, not '{bad}'.");
                    return DrawLayers.None;
                },
            };
            RequireValue(_hide);
            _drawTest = new Option<DrawTest>("--draw-test")
            {
                HelpName = "KIND",
                Description = "draw a test picture instead of the game, to measure the renderer alone: empty, or quads (500 coloured 40x40 squares)",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r =>
                {
                    if (r.Tokens.Count == 0) return DrawTest.None;
                    var text = r.Tokens[0].Value;
                    if (string.Equals(text, "empty", StringComparison.OrdinalIgnoreCase)) return DrawTest.Empty;
                    if (string.Equals(text, "quads", StringComparison.OrdinalIgnoreCase)) return DrawTest.Quads;
                    r.AddError($"--draw-test takes empty or quads, not '{text}'.");
                    return DrawTest.None;
                },
            };
            RequireValue(_drawTest);
            _warmUp = new Option<double>("--warm-up")
            {
                HelpName = "SECONDS",
                Description = $"seconds at the start that --stats leaves out (default {FrameStats.WarmUpSeconds.ToString(CultureInfo.InvariantCulture)}; 0 to 3600)",
                Arity = ArgumentArity.ZeroOrOne,
                DefaultValueFactory = _ => FrameStats.WarmUpSeconds,
                CustomParser = r =>
                {
                    if (r.Tokens.Count == 0) return FrameStats.WarmUpSeconds;
                    var text = r.Tokens[0].Value;
                    // The range test also turns away NaN and infinity, which the number parser may
                    // accept: comparisons with NaN are false, and infinity is above 3600.
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= 3600) return value;
                    r.AddError($"--warm-up needs a number of seconds from 0 to 3600, not '{text}'.");
                    return FrameStats.WarmUpSeconds;
                },
            };
            RequireValue(_warmUp);
            _server = Text("--server", "ADDRESS", $"the matchmaker of online battles as host:port, kept for later starts (else {ServerVariable}, else the settings')", r =>
            {
                var text = r.Tokens[0].Value;
                var problem = ServerAddressCheck.Check(text, out var address);
                // Passes on the address in the form the check produced rather than the typed text,
                // since this value is what gets stored.
                if (problem == ServerAddressProblem.None) return address;
                r.AddError($"--server needs host:port, such as 192.168.1.5:26910, not '{Printable(text)}' ({Describe(problem)}).");
                return null;
            });
            _directMap = new Option<bool>("--direct-map") { Description = "draw the map's floor and walls directly every frame instead of from their texture (to compare)" };
            _profile = new Option<bool>("--profile") { Description = "at exit print the time each part of the picture takes (the GPU waits after each, so frames are slower)" };

            // An option must be in this list to be recognised; one that is only created above
            // would be reported as unknown. HelpOption is listed too because a plain Command,
            // unlike RootCommand, does not bring its own, and without it TryParse would never see
            // a HelpAction.
            _command = new Command("Vorlanx", "Vorlanx: two against two tank battles against bots.")
            {
                _scene, _replay, _width, _height, _fps, _vsync, _timeScale, _script, _stats, _language, _seed, _hide, _drawTest, _profile, _warmUp, _directMap, _server, new HelpOption(),
            };
        }

        public ParseResult Parse(IReadOnlyList<string> args) =>
            // No response files: an argument starting with @ is a value like any other.
            _command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        /// <summary>
        /// GetValue throws InvalidOperationException for a value that failed to convert. On the
        /// help path this ends the copying, and the properties further down keep their defaults.
        /// </summary>
        public void Read(ParseResult result, HostOptions options)
        {
            options.Scene = result.GetValue(_scene);
            options.ReplayPath = result.GetValue(_replay);
            options.Width = result.GetValue(_width);
            options.Height = result.GetValue(_height);
            // An option filled from its default has an implicit result, so this tells a typed
            // --width 1280 from none at all, although both give 1280. Either dimension is enough,
            // and the other then takes its default.
            options.SizeGiven = result.GetResult(_width) is { Implicit: false } || result.GetResult(_height) is { Implicit: false };
            options.TargetFps = result.GetValue(_fps);
            options.FpsGiven = result.GetResult(_fps) is { Implicit: false };
            // Null is a third state that lets FrameLimits decide: vertical sync is then off if
            // --fps was given, and otherwise follows the settings.
            options.VSync = result.GetValue(_vsync) switch { "on" => true, "off" => false, _ => null };
            options.TimeScale = result.GetValue(_timeScale);
            options.ScriptPath = result.GetValue(_script);
            options.Stats = result.GetValue(_stats);
            options.Language = result.GetValue(_language);
            options.Seed = result.GetValue(_seed);
            options.Hidden = result.GetValue(_hide);
            options.DrawTest = result.GetValue(_drawTest);
            options.Profile = result.GetValue(_profile);
            options.WarmUpSeconds = result.GetValue(_warmUp);
            options.DirectMap = result.GetValue(_directMap);
            options.ServerAddress = result.GetValue(_server);
        }

        /// <summary>
        /// Shared frame of the text options. It deals with missing and blank values first, so a
        /// parse callback may rely on Tokens[0] being there and not blank; the callback reports its
        /// own errors through AddError.
        /// </summary>
        private static Option<string?> Text(string name, string helpName, string description, Func<ArgumentResult, string?> parse)
        {
            var option = new Option<string?>(name)
            {
                HelpName = helpName,
                Description = description,
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r =>
                {
                    // Keeps the index below from failing on a bare option; the message for that
                    // case comes from RequireValue.
                    if (r.Tokens.Count == 0) return null;
                    if (string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                    {
                        r.AddError($"{name} needs a value.");
                        return null;
                    }
                    return parse(r);
                },
            };
            RequireValue(option);
            return option;
        }

        /// <summary>
        /// The limits are inclusive and are quoted in the message: --width 50 gives "--width needs
        /// a whole number from 64 to 16384, not '50'." The fallback serves both as the value of an
        /// absent option and as a placeholder after an error.
        /// </summary>
        private static Option<int> WholeNumber(string name, string helpName, string description, int fallback, int min, int max)
        {
            var option = new Option<int>(name)
            {
                HelpName = helpName,
                Description = description,
                Arity = ArgumentArity.ZeroOrOne,
                DefaultValueFactory = _ => fallback,
                CustomParser = r =>
                {
                    if (r.Tokens.Count == 0) return fallback;
                    var text = r.Tokens[0].Value;
                    // Text that is no number, one too large for an int and one outside the limits
                    // all fall through to the same message.
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
                    r.AddError($"{name} needs a whole number from {min} to {max}, not '{text}'.");
                    return fallback;
                },
            };
            RequireValue(option);
            return option;
        }

        /// <summary>
        /// Values are optional to the parser so that a bare option gets this message instead of the
        /// library's, and so that the next option name is never taken as its value.
        /// </summary>
        private static void RequireValue(Option option) =>
            option.Validators.Add(r =>
            {
                // An absent option with a default also has a result without tokens, but an
                // implicit one. Without the first test, each start that leaves out --width would
                // be refused.
                if (!r.Implicit && r.Tokens.Count == 0) r.AddError($"{option.Name} needs a value.");
            });

        private static string? SceneName(ArgumentResult r)
        {
            var text = r.Tokens[0].Value;
            // Case is ignored in the comparison, but the registered spelling is returned, so
            // GARAGE becomes garage and later lookups need not care how it was typed.
            var name = SceneNames.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            if (name is null) r.AddError($"No scene named '{text}'. Scenes: {string.Join(", ", SceneNames)}.");
            return name;
        }

        private static string? LanguageCode(ArgumentResult r)
        {
            var text = r.Tokens[0].Value;
            // Yields the code as Localisation spells it, so the stored language is one of its
            // codes whatever case was typed.
            var code = Localisation.Codes.FirstOrDefault(c => string.Equals(c, text, StringComparison.OrdinalIgnoreCase));
            if (code is null) r.AddError($"No language '{text}'. Languages: {string.Join(", ", Localisation.Codes)}.");
            return code;
        }

        private static float TimeScaleValue(ArgumentResult r)
        {
            if (r.Tokens.Count == 0) return 1f;
            var text = r.Tokens[0].Value;
            // Needs a point as the decimal mark, as in 0.5, whatever the system's language. NaN
            // fails the comparisons and is refused like a number out of range.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale >= MinTimeScale && scale <= MaxTimeScale) return scale;
            r.AddError($"--time-scale needs a number from {Number(MinTimeScale)} to {Number(MaxTimeScale)}, not '{text}'.");
            return 1f;
        }

        /// <summary>
        /// Writes the limits with a decimal point, the same form that TimeScaleValue reads, so 0.1
        /// in the help can be typed back as shown.
        /// </summary>
        private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
