using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.Rendering;
using Vorlanx.Scenes;
using Vorlanx.Settings;

namespace Vorlanx.Desktop;

/// <summary>
/// The game in a window: creates the world, opens the window, and runs frames (input or script steps,
/// the world's frame with drawing, sound) until the window closes, the game quits or the script ends.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Longest frame fed to the world; a longer stall slows the game instead of making it jump.</summary>
    public const double MaxFrameSeconds = 0.1;

    private readonly HostOptions _options;
    private readonly ScriptPlayer? _script;
    private readonly World _world;
    private readonly DebugLog _log;
    private readonly FrameStats _stats;
    private readonly Action _draw;
    private Renderer? _renderer;
    private int _width, _height;
    private bool _drew;
    private long _drawBytes;
    private long _drawTicks, _presentTicks;
    private LayerProfile? _profile;
    private int _mapBakes;
    private int _modelRedraws;
    private int _drawErrors;
    private int _failures;
    private bool _everFocused;
    private volatile bool _interrupted;
    private bool _fullScreen;
    private int _windowedWidth, _windowedHeight, _windowedX, _windowedY;
    private bool _placementKnown;

    private DesktopHost(HostOptions options, ScriptPlayer? script, World world, DebugLog log)
    {
        _options = options;
        _script = script;
        _world = world;
        _log = log;
        _draw = DrawFrame;
        _stats = new FrameStats(options.WarmUpSeconds);
    }

    /// <summary>Runs the game on the data folder the program has locked; returns the process exit code.</summary>
    public static int Run(HostOptions options, IReadOnlyList<ScriptStep>? steps, string folder)
    {
        var log = new DebugLog();
        using var logFile = new LogFile(log, folder);
        var prefs = new PrefsStore(folder, log);
        var world = new World(options.Seed ?? unchecked((int)DateTime.UtcNow.Ticks), prefs, log);
        FrameRate.Apply(world);
        world.Clock.TimeScale = options.TimeScale;
        // A faster clock needs more physics steps per frame to keep up.
        world.Clock.MaxCatchUpSteps = Math.Max(world.Clock.MaxCatchUpSteps, (int)MathF.Ceiling(8 * options.TimeScale));
        GameSetup.Configure(world);
        GameServices.Install(world, folder);
        world.Services.Set<Vorlanx.Engine.UI.IClipboard>(new RaylibClipboard());
        ShadowManager.Apply(world, hangar: false);

        var start = GameSetup.DefaultStartScene;
        if (options.Scene is not null)
        {
            var scene = world.Scenes.Find(options.Scene);
            if (scene is null)
            {
                var names = string.Join(", ", world.Scenes.Scenes.OrderBy(s => s.BuildIndex).Select(s => s.Name));
                Console.Error.WriteLine($"No scene named '{options.Scene}'. Scenes: {names}.");
                return 2;
            }
            start = scene.BuildIndex;
        }
        if (options.Replay is { } replay)
        {
            Vorlanx.Battle.ReplayViewer.Prepare(world, replay);
            start = Vorlanx.Battle.ReplayViewer.SceneOf(replay);
        }

        // Without a display Raylib's window library crashes the process instead of failing.
        if (MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"No display: {why}; run the game on a desktop, or under xvfb-run -a.");
            GameServices.Shutdown(world);
            return 1;
        }

        using var host = new DesktopHost(options, steps is null ? null : new ScriptPlayer(steps), world, log);
        log.Log($"Vorlanx starting; data folder {folder}");
        try
        {
            return host.RunWindow(start);
        }
        catch (Exception e)
        {
            log.LogError($"The host failed: {e}");
            return 1;
        }
        finally
        {
            world.Prefs.Save();
            GameServices.Shutdown(world);
        }
    }

    /// <summary>The window's icon: a small blue tank drawn in code.</summary>
    private static void SetIcon()
    {
        var image = WindowIcon.Draw(64);
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Why no window can open here, or null where a display is available.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    private int RunWindow(int startScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling smooths every edge but multiplies what a software rasteriser does per pixel: only high
        // texture detail asks for it, as stored when the game starts.
        var multisample = Multisampled(_world);
        Raylib.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        var (width, height, remembered) = InitialSize();
        Raylib.InitWindow(width, height, "Vorlanx");
        var multisampled = multisample;
        if (!Raylib.IsWindowReady() && multisample)
        {
            // Some displays offer no multisampled visual.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, "Vorlanx");
            multisampled = false;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened; is a display available (DISPLAY, or xvfb-run -a)?");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        SetIcon();
        RestorePlacement(remembered);
        // Ctrl+C and a polite kill end the loop like the close button, so preferences are saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        FontLibrary? fonts = null;
        DesktopAudio? audio = null;
        try
        {
            fonts = FontLibrary.Load(_log);
            _world.TextMeasurer = fonts;
            _renderer = new Renderer(fonts, _log) { Hidden = _options.Hidden, Test = _options.DrawTest, Multisampled = multisampled, DirectMap = _options.DirectMap };
            if (_options.Profile) _renderer.Profile = _profile = new LayerProfile();
            audio = new DesktopAudio(_log);
            var input = new DesktopInput();
            // Played with keys, a mouse or a pad: the battle's on-screen controls stay off unless asked for.
            _world.Input.TouchScreen = false;
            UpdateScreen();
            if (_options.Stats) _world.Scenes.SceneLoaded += ReportMemory;
            _world.Scenes.LoadSceneImmediate(startScene);
            Loop(input, audio);
        }
        finally
        {
            _stats.Finish();
            StorePlacement();
            _world.Prefs.Save();
            audio?.Dispose();
            _mapBakes = _renderer?.MapBakes ?? 0;
            _modelRedraws = _renderer?.ModelRedraws ?? 0;
            Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
        if (_options.Stats) Console.WriteLine(_stats.Report() + Environment.NewLine + $"map textures drawn: {_mapBakes}" + Environment.NewLine + $"3D pass drawn: {_modelRedraws} times");
        if (_profile is not null) Console.WriteLine(_profile.Report());
        return _failures > 0 ? 1 : 0;
    }

    private int _sceneLoads;

    /// <summary>With --stats: the process's resident memory after each scene load, to see whether loads pile up.</summary>
    private void ReportMemory(SceneInfo scene)
    {
        _sceneLoads++;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene load {_sceneLoads} ({scene.Name}): resident memory {self.WorkingSet64 / 1048576.0:F1} MB, live managed heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB"));
    }

    /// <summary>Whether the window is opened with 4× multisampling: at high texture detail.</summary>
    public static bool Multisampled(World world) => RenderQuality.Of(world).TextureDetail >= 2;

    /// <summary>Frees the renderer's GPU resources; the window closes after this.</summary>
    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _interrupted = true;
    }

    private void Loop(DesktopInput input, DesktopAudio audio)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var fpsTarget = int.MinValue;
        bool? vsync = null;
        while (!_interrupted && !Raylib.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = Math.Clamp(now - last, 0, MaxFrameSeconds);
            last = now;
            UpdateScreen();
            UpdatePause(now);
            var (cap, sync) = FrameLimits(_options, _world.Screen);
            if (cap != fpsTarget)
            {
                fpsTarget = cap;
                Raylib.SetTargetFPS(Math.Max(0, fpsTarget));
            }
            if (sync != vsync)
            {
                vsync = sync;
                if (sync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            if (_script is not null) _script.BeforeFrame(_world.Input, now, _width, _height, _world.Clock.FixedStepCount * (double)GameClock.FixedStep);
            else input.Sample(_world.Input, _width, _height);
            WindowKeys();
            if (_script?.PendingScene is { } sceneName) LoadScriptScene(sceneName);

            _drew = false;
            _drawBytes = 0;
            _drawTicks = _presentTicks = 0;
            try
            {
                _world.Frame((float)dt, _draw);
            }
            catch (Exception e)
            {
                _log.LogError($"Frame failed: {e}");
            }
            finally
            {
                if (!_drew) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            }

            try { audio.Update(_world.Audio); }
            catch (Exception e) { _log.LogError($"Sound failed: {e.Message}"); }

            _stats.Record(clock.Elapsed.TotalSeconds, dt, _drawBytes, _renderer?.ElementListBytes ?? 0,
                (double)_drawTicks / Stopwatch.Frequency, (double)_presentTicks / Stopwatch.Frequency);
            _world.Screen.MeasuredFps = _stats.CurrentFps;
            if (_profile is not null) _profile.Counting = _stats.SteadyFrames > 0;
            if (_world.QuitRequested) break;
            if (_script is { IsComplete: true }) break;
        }
    }

    /// <summary>
    /// The frame cap and vertical sync in force: the settings' (kept on the world's screen), unless the command
    /// line gave <c>--fps</c> (which also turns vertical sync off) or <c>--vsync</c>.
    /// </summary>
    public static (int Cap, bool VSync) FrameLimits(HostOptions options, ScreenInfo screen)
    {
        var cap = options.FpsGiven ? options.TargetFps : screen.TargetFrameRate;
        var vsync = options.VSync ?? (!options.FpsGiven && screen.VSync);
        return (cap, vsync);
    }

    /// <summary>
    /// The window's size from the last run, unless the command line gave one (a size other than the default).
    /// Returns whether the remembered placement is used.
    /// </summary>
    private (int Width, int Height, bool Remembered) InitialSize()
    {
        var prefs = _world.Prefs;
        var given = _options.SizeGiven || _options.Width != HostOptions.DefaultWidth || _options.Height != HostOptions.DefaultHeight;
        var w = PrefKeys.WindowWidth.Get(prefs);
        var h = PrefKeys.WindowHeight.Get(prefs);
        if (given || w < MinWindowWidth || h < MinWindowHeight) return (_options.Width, _options.Height, !given);
        return (Math.Min(w, HostOptions.MaxSize), Math.Min(h, HostOptions.MaxSize), true);
    }

    private const int MinWindowWidth = 320, MinWindowHeight = 180;

    /// <summary>Puts the window where it was (when that is still on a monitor) and back to full screen if it was.</summary>
    private void RestorePlacement(bool remembered)
    {
        var prefs = _world.Prefs;
        if (remembered && PrefKeys.WindowX.Exists(prefs) && PrefKeys.WindowY.Exists(prefs))
        {
            var monitor = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(monitor);
            var mh = Raylib.GetMonitorHeight(monitor);
            var x = PrefKeys.WindowX.Get(prefs);
            var y = PrefKeys.WindowY.Get(prefs);
            // A monitor unplugged since then would leave the window out of sight.
            if (mw <= 0 || mh <= 0 || (x > -MinWindowWidth / 2 && y >= 0 && x < mw - 64 && y < mh - 64)) Raylib.SetWindowPosition(x, y);
        }
        RememberWindowed();
        if (remembered && PrefKeys.WindowFullScreen.Get(prefs) == 1) ToggleFullScreen();
    }

    /// <summary>F11 or Alt+Enter switches between the window and full screen.</summary>
    private void WindowKeys()
    {
        var input = _world.Input;
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) ToggleFullScreen();
        else if (!_fullScreen) RememberWindowed();
    }

    /// <summary>Full screen is a borderless window over the monitor at its own resolution, never a change of display mode.</summary>
    private void ToggleFullScreen()
    {
        if (!_fullScreen) RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _log.Log(_fullScreen ? "Full screen" : "Windowed");
    }

    private void RememberWindowed()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        _windowedWidth = w;
        _windowedHeight = h;
        _windowedX = (int)pos.X;
        _windowedY = (int)pos.Y;
        _placementKnown = true;
    }

    private void StorePlacement()
    {
        if (!_placementKnown) return;
        var prefs = _world.Prefs;
        PrefKeys.WindowWidth.Set(prefs, _windowedWidth);
        PrefKeys.WindowHeight.Set(prefs, _windowedHeight);
        PrefKeys.WindowX.Set(prefs, _windowedX);
        PrefKeys.WindowY.Set(prefs, _windowedY);
        PrefKeys.WindowFullScreen.Set(prefs, _fullScreen ? 1 : 0);
    }

    private void LoadScriptScene(string name)
    {
        _script!.PendingScene = null;
        var scene = _world.Scenes.Find(name);
        if (scene is null)
        {
            _log.LogError($"Script line {_script.Current?.Line}: no scene named '{name}'.");
            _failures++;
            return;
        }
        _world.Scenes.LoadScene(scene.BuildIndex);
    }

    private void UpdateScreen()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) { _width = w; _height = h; }  // a minimised window keeps its last size
        _world.Screen.Width = _width;
        _world.Screen.Height = _height;
    }

    /// <summary>Minimised or unfocused counts as paused; focus counts only once the window has had it, as some displays never give it.</summary>
    private void UpdatePause(double now)
    {
        var focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        _world.Screen.SetPaused(Raylib.IsWindowMinimized() || (_everFocused && !focused), now);
    }

    private void DrawFrame()
    {
        _drew = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        try
        {
            _renderer!.Draw(_world, _width, _height);
        }
        catch (Exception e)
        {
            if (_drawErrors++ % 600 == 0) _log.LogError($"Drawing failed: {e}");
        }
        finally
        {
            if (_script?.PendingScreenshot is { } path)
            {
                _script.PendingScreenshot = null;
                if (!Screenshot(path)) _failures++;
            }
            var drawn = Stopwatch.GetTimestamp();
            _drawTicks = drawn - started;
            Raylib.EndDrawing();
            _presentTicks = Stopwatch.GetTimestamp() - drawn;
            _drawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private bool Screenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.LogError($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) _log.Log($"Screenshot saved to {full}");
        else _log.LogError($"Screenshot could not be written to {full}.");
        return ok;
    }
}
