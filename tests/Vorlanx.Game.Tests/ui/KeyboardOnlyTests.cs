using System.Diagnostics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Hangar;
using Vorlanx.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Ui;

/// <summary>A player with a keyboard alone: from the first start's sign-in to a battle, through it and back to the hangar.</summary>
public sealed class KeyboardOnlyTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorlanx-keyboard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_keyboard_alone_goes_from_the_sign_in_to_a_battle_and_back_to_the_hangar()
    {
        var game = new GameHarness(7);
        var world = game.World;
        Assert.True(GameServices.Install(world, _folder));
        game.Start(SceneCatalog.Login);
        var steps = new List<string>();

        // Sign in: the focus goes to the guest button, Enter presses it.
        Assert.True(Until(game, () => world.Find("ButtonGuest") is { ActiveInHierarchy: true }, 30));
        Assert.True(FocusOn(game, "ButtonGuest"), Where(world));
        Press(game, Key.Enter);
        steps.Add("signed in");

        // The hangar, with the news it opens by itself on a first visit: Escape closes it.
        Assert.True(Until(game, () => world.FindObjectOfType<HangarMenu>() is { ProfileShown: true }, 60));
        var menu = world.FindObjectOfType<HangarMenu>()!;
        if (Until(game, () => menu.View.NewsTab is { ActiveSelf: true }, 3))
        {
            Press(game, Key.Escape);
            Assert.False(menu.View.NewsTab!.ActiveSelf);
            steps.Add("news closed");
        }
        Assert.True(FocusOn(game, "PlayButton"), Where(world));
        Press(game, Key.Enter);
        Assert.True(menu.IsSearching);
        steps.Add("searching");

        // The battle: the player hands the tank to the autopilot and the match runs to its end board.
        Assert.True(Until(game, () => game.Gm is { } gm && gm.uiManager is not null, 600));
        var battle = game.Gm!;
        Press(game, Key.F2);
        Assert.True(battle.client[0]!.aiType > 0);
        Assert.False(world.UI.Navigation);
        Assert.True(Until(game, () => battle.uiManager!.View.buttonGoLobby is { ActiveInHierarchy: true }, 4 * 3600));
        steps.Add($"match over {battle.score[0]}:{battle.score[1]}");
        Assert.True(world.UI.Navigation);
        Assert.True(FocusOn(game, "ButtonGoLobby"), Where(world));
        Press(game, Key.Enter);

        // Back through the sign-in, which remembers the guest, to the hangar.
        Assert.True(Until(game, () => world.FindObjectOfType<HangarMenu>() is { ProfileShown: true } back && back != menu, 120));
        steps.Add("back in the hangar");
        log.WriteLine(string.Join(" > ", steps));
        GameServices.Shutdown(world);
    }

    /// <summary>Tab, then the arrows, until the named button has the focus; false when it never does.</summary>
    private static bool FocusOn(GameHarness game, string name)
    {
        var ui = game.World.UI;
        for (var i = 0; i < 40; i++)
        {
            if (ui.FocusVisible && ui.Focused?.GameObject.Name == name) return true;
            Press(game, ui.TabNavigation ? Key.Tab : i % 2 == 0 ? Key.Down : Key.Right);
        }
        return false;
    }

    private static void Press(GameHarness game, Key key)
    {
        game.World.Input.TapKey(key);
        game.Frame();
    }

    private static string Where(World world) =>
        $"focus on {world.UI.Focused?.GameObject.Name ?? "nothing"}; reachable: {string.Join(", ", world.UI.FocusCandidates.Select(b => b.GameObject.Name))}";

    /// <summary>Runs frames until the condition holds, within that many seconds of game time, giving the database's workers real time between frames.</summary>
    private static bool Until(GameHarness game, Func<bool> condition, double seconds)
    {
        var start = game.World.Clock.UnscaledTime;
        var watch = Stopwatch.StartNew();
        var jobs = game.World.Services.Get<MainThreadJobs>();
        while (!condition())
        {
            if (game.World.Clock.UnscaledTime - start > seconds || watch.Elapsed > TimeSpan.FromSeconds(60)) return false;
            // Out of a battle the screens wait on the database's workers: give them real time between frames.
            var waiting = game.Gm is null || (ProfileSession.Of(game.World)?.Queue.Pending ?? 0) > 0;
            if (waiting && jobs is { PendingJobs: 0 }) SpinWait.SpinUntil(() => jobs.PendingJobs > 0, 2);
            game.Frame();
        }
        return true;
    }
}
