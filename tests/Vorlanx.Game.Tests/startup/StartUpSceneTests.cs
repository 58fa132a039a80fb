/*
 * Follows the start of the game: the logo and its timed change to the login scene, the background
 * picture, the music level, and the loading screen that carries the player into a map. The logo,
 * background and music tests build a small world with just the component they need. The loading
 * screen tests start the real login scene, since the screen lives there and must outlast it.
 * Frames are stepped by hand at 0.02 s, so times are exact to within a few frames and need no real
 * waiting.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Scenes;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class StartUpSceneTests
{
    private const float Frame = 0.02f;

    /// <summary>A world whose scene 0 is a logo with the given minimum and whose scene 1 only marks its arrival.</summary>
    private static World LogoWorld(float minimum, int loadFrames)
    {
        var world = new World();
        world.Screen.Width = 1366;
        world.Screen.Height = 768;
        // The number of frames an asynchronous load takes, which lets a test make the load faster
        // or slower than the logo's minimum.
        world.Scenes.AsyncLoadFrames = loadFrames;
        world.Scenes.Register(SceneCatalog.Logo, "logo", w => w.CreateObject("LogoStart").AddComponent<LogoStart>().minimum = minimum);
        world.Scenes.Register(SceneCatalog.Login, "login", w => w.CreateObject("LoginMarker"));
        world.Scenes.LoadSceneImmediate(SceneCatalog.Logo);
        return world;
    }

    private static double LoginArrival(World world)
    {
        // 1000 frames are 20 s of game time, far above the longest expected 4 s, so a scene that
        // never comes fails the test instead of looping forever.
        for (var i = 0; i < 1000; i++)
        {
            world.Frame(Frame);
            if (world.Scenes.ActiveBuildIndex == SceneCatalog.Login) return world.Clock.UnscaledTime;
        }
        throw new Xunit.Sdk.XunitException("the login scene never came");
    }

    /// <summary>
    /// The expected time is the larger of the minimum and the load time, plus 1 s. In the last row
    /// 150 × 0.02 = 3 s of loading outweighs the minimum of 0.5 s, which gives 4 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1.0)]      // an instant load: 1 s after the progress first reaches 0.9
    [InlineData(1.5f, 3, 2.5)]    // the minimum, then 1 s
    [InlineData(0.5f, 150, 4.0)]  // a load slower than the minimum (150 frames, 3 s): 1 s after it has loaded
    public void The_login_scene_comes_one_second_after_both_the_minimum_and_the_load(float minimum, int loadFrames, double expected)
    {
        var world = LogoWorld(minimum, loadFrames);
        var arrival = LoginArrival(world);
        // Never sooner; at most the frame in which the load is seen ready later.
        Assert.InRange(arrival, expected - 1e-6, expected + 2 * Frame + 1e-6);
        // The logo scene also stores the screen size found at start, here the 1366 × 768 set in
        // LogoWorld.
        Assert.Equal((1366, 768), (world.Prefs.GetInt("OrigScreenWidth"), world.Prefs.GetInt("OrigScreenHeight")));
    }

    [Fact]
    public void The_logo_turns_loaded_once_and_only_when_the_minimum_has_passed()
    {
        var world = LogoWorld(1f, 1);
        var logo = world.FindObjectOfType<LogoStart>()!;
        var anim = world.CreateObject("Anim").AddComponent<Animator>();
        logo.anim = anim;
        world.Advance(0.9f, Frame);
        Assert.False(anim.GetBool("loaded"));
        Assert.False(logo.did);
        // 1.1 s have passed, beyond the minimum of 1 s. The login scene is due 1 s after the
        // minimum, so the logo must still be the active scene.
        world.Advance(0.2f, Frame);
        Assert.True(anim.GetBool("loaded"));
        Assert.True(logo.did);
        Assert.Equal(SceneCatalog.Logo, world.Scenes.ActiveBuildIndex);
    }

    private static BackgroundOnloading Backgrounds(World world, int count)
    {
        // The pictures are added inside the template because callers read Shown without stepping a
        // frame: the choice must be made from a full list by the time Instantiate returns.
        var go = world.Instantiate(new Template("Backgrounds", w =>
        {
            var root = w.CreateObject("Backgrounds");
            var choice = root.AddComponent<BackgroundOnloading>();
            for (var i = 0; i < count; i++) choice.outputBg.Add(w.CreateObject($"Picture{i}", root));
            return root;
        }));
        return go.GetComponent<BackgroundOnloading>()!;
    }

    /// <summary>
    /// LastBG holds the index shown plus one, and 0 means that none was shown yet. With one picture
    /// the rule against repeats gives way, even when the stored number is past the list.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]   // first time: the first picture
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 0)]   // a single picture is shown every time
    [InlineData(1, 5, 0)]
    public void The_first_time_and_a_single_picture_show_the_first_picture(int count, int lastBg, int shown)
    {
        var world = new World(4);
        world.Prefs.SetInt("LastBG", lastBg);
        var choice = Backgrounds(world, count);
        Assert.Equal(shown, choice.Shown);
        Assert.Equal(shown + 1, world.Prefs.GetInt("LastBG"));
        Assert.Equal(Enumerable.Range(0, count).Select(i => i == shown), choice.outputBg.Select(p => p!.ActiveSelf));
    }

    [Fact]
    public void A_background_is_never_the_one_shown_last_time_and_every_other_one_comes()
    {
        var world = new World(9);
        world.Prefs.SetInt("LastBG", 2);
        var seen = new HashSet<int>();
        // LastBG 2 means index 1 was shown last.
        var previous = 1;
        for (var start = 0; start < 300; start++)
        {
            var choice = Backgrounds(world, 3);
            Assert.NotEqual(previous, choice.Shown);
            Assert.Equal(choice.Shown + 1, world.Prefs.GetInt("LastBG"));
            Assert.Single(choice.outputBg, p => p!.ActiveSelf);
            seen.Add(choice.Shown);
            previous = choice.Shown;
            // Each pass acts as a new start of the game: the old object goes, and only LastBG
            // carries over to the next choice.
            world.Destroy(choice.GameObject);
            world.Frame(Frame);
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void An_empty_list_or_a_stored_index_past_its_end_is_handled()
    {
        var world = new World(2);
        world.Prefs.SetInt("LastBG", 3);
        // With no pictures there is nothing to show, so Shown is -1 and the stored number stays as
        // it was.
        Assert.Equal(-1, Backgrounds(world, 0).Shown);
        Assert.Equal(3, world.Prefs.GetInt("LastBG"));
        world.Prefs.SetInt("LastBG", 9);
        // 9 names no picture in a list of two, so nothing is excluded and either index will do.
        Assert.InRange(Backgrounds(world, 2).Shown, 0, 1);
    }

    /// <summary>
    /// The level is 20 × log10(volume / 100), so 40 gives 20 × log10(0.4) = -7.9588. Volumes of 0
    /// and below end at -80, those above 100 at 0.
    /// </summary>
    [Theory]
    [InlineData(0, -80.0)]
    [InlineData(100, 0.0)]
    [InlineData(40, -7.9588)]
    [InlineData(50, -6.0206)]
    [InlineData(-20, -80.0)]
    [InlineData(250, 0.0)]
    public void The_music_level_follows_the_stored_volume_in_decibels(int volume, double decibels)
    {
        var world = new World();
        world.Prefs.SetInt("PPSettMusicVol", volume);
        var fx = world.CreateObject("Fx").AddComponent<FxControlsLogin>();
        Assert.Equal(decibels, fx.ExpMusic, 3);
        // Limiting applies to the level alone; an out-of-range preference such as -20 or 250 is
        // not written back.
        Assert.Equal(volume, world.Prefs.GetInt("PPSettMusicVol"));
        var gain = world.Audio.GetGroupVolume(FxControlsLogin.MusicGroup);
        Assert.Equal(decibels <= -80 ? 0 : Math.Pow(10, decibels / 20), gain, 3);
    }

    [Fact]
    public void Without_a_stored_volume_the_music_plays_at_40()
    {
        var world = new World();
        var fx = world.CreateObject("Fx").AddComponent<FxControlsLogin>();
        // The default is also written to the preferences, so later readers find the same 40.
        Assert.Equal(40, world.Prefs.GetInt("PPSettMusicVol"));
        Assert.Equal(-7.96, fx.ExpMusic, 2);
        Assert.Equal(0.4, world.Audio.GetGroupVolume("Music"), 3);
    }

    private static (GameHarness Game, LoadingMap Loading) LoadingScreenInLogin()
    {
        var game = new GameHarness(5);
        game.Start(SceneCatalog.Login);
        // The screen is inactive until a map is loaded, so the search has to include inactive
        // objects.
        var loading = game.World.FindObjectOfType<LoadingMap>(includeInactive: true)!;
        loading.GameObject.SetActive(true);
        return (game, loading);
    }

    /// <summary>
    /// The hold is seconds / 5: a load of 3 s keeps the screen for 0.6 s more, and one of 10 s for
    /// 2 s.
    /// </summary>
    [Theory]
    [InlineData(3, 0.6f)]
    [InlineData(10, 2f)]
    [InlineData(0, 0f)]
    public void The_loading_screen_stays_a_fifth_of_the_load_time_in_real_time_whatever_the_time_scale(int seconds, float hold)
    {
        var (game, loading) = LoadingScreenInLogin();
        var world = game.World;
        loading.LoadingStarted(2);
        // Sound is muted for as long as the screen is up; the last assertion checks that it
        // returns once the screen has gone.
        Assert.Equal(0, world.Audio.MasterVolume);
        Assert.True(loading.maps[2]!.ActiveSelf);
        Assert.Single(loading.maps, m => m!.ActiveSelf);
        Assert.Equal(MapData.Load(2).Name, loading.mapName!.Text);
        Assert.True(loading.GameObject.DontDestroyOnLoad);

        // With game time stopped, a hold counted in scaled time would never end, so the
        // measurement below uses the unscaled clock.
        world.Clock.TimeScale = 0;
        loading.LoadingCompleted(seconds);
        var completedAt = world.Clock.UnscaledTime;
        Assert.True(game.RunUntil(() => world.Find(LoadingMap.CanvasName) is null, hold + 1));
        Assert.InRange(world.Clock.UnscaledTime - completedAt, hold - 1e-6, hold + 2 * Frame + 1e-6);
        Assert.Equal(1, world.Audio.MasterVolume);
    }

    [Fact]
    public void A_map_comes_behind_the_loading_screen_which_follows_it_into_the_battle_and_then_leaves()
    {
        var (game, loading) = LoadingScreenInLogin();
        var world = game.World;
        loading.LoadMap(4);
        game.Run(LoadingMap.StartDelaySeconds - 0.1f);
        Assert.Equal(SceneCatalog.Login, world.Scenes.ActiveBuildIndex);
        Assert.True(game.RunUntil(() => world.Scenes.ActiveBuildIndex == SceneCatalog.Map(4), 1));
        Assert.NotNull(world.Find(LoadingMap.CanvasName));
        Assert.Equal(2, loading.timeCompleted); // the 2 s before the load, and a load of a few frames
        // A fifth of 2 s is 0.4 s, so 1 s is enough for the screen to leave.
        Assert.True(game.RunUntil(() => world.Find(LoadingMap.CanvasName) is null, 1));
        Assert.NotNull(game.Gm);
        Assert.Equal(1, world.Audio.MasterVolume);
    }

    [Fact]
    public void A_map_load_that_never_finishes_goes_back_to_the_login_scene_which_says_so()
    {
        var (game, loading) = LoadingScreenInLogin();
        var world = game.World;
        // No load can finish within the test, so only the timeout can remove the loading screen.
        world.Scenes.AsyncLoadFrames = int.MaxValue;
        loading.LoadMap(0);
        game.Run(LoadingMap.TimeoutSeconds - 1);
        Assert.NotNull(world.Find(LoadingMap.CanvasName));
        Assert.True(game.RunUntil(() => world.Find(LoadingMap.CanvasName) is null, 2));
        game.Frame();
        // The login scene was active before the load as well, so this alone proves little; the
        // notice checked below shows that the timeout was passed on to it.
        Assert.Equal(SceneCatalog.Login, world.Scenes.ActiveBuildIndex);
        Assert.True(world.Log.Contains("did not load within", LogLevel.Error));
        Assert.Equal(1, world.Audio.MasterVolume);
        var login = world.FindObjectOfType<LoginSceneScript>()!;
        game.Frame();
        Assert.True(login.View.noticeText!.GameObject.ActiveSelf);
        Assert.Equal(Localisation.Of(world).Text(LoadingMap.TimedOutKey), login.View.noticeText.Text);
    }
}
