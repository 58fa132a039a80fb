/*
 * Plays a whole session in process with nothing but pad buttons: guest sign-in, search, battle,
 * end board and a fresh hangar. The test chains three helpers around one GameHarness: Until runs
 * frames until a condition holds, FocusOn walks the focus to a named button, and Press turns a
 * button into key changes on the world's input. Each stage relies on the one before, so a failed
 * wait ends the test there.
 */
using System.Diagnostics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Hangar;
using Vorlanx.Scenes;

namespace Vorlanx.Desktop.Tests;

/// <summary>A player with a pad alone, through the window's pad mapping: sign-in, hangar, a battle on autopilot,
/// the end board, back to the hangar.</summary>
public sealed class PadOnlyTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorlanx-pad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that is still in use, or that was never created, raises an
        // IOException; swallowing it keeps cleanup from failing the test.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_pad_alone_goes_from_the_sign_in_to_a_battle_and_back_to_the_hangar()
    {
        var game = new GameHarness(7);
        var world = game.World;
        Assert.True(GameServices.Install(world, _folder));
        game.Start(SceneCatalog.Login);

        Assert.True(Until(game, () => world.Find("ButtonGuest") is { ActiveInHierarchy: true }, 30));
        Assert.True(FocusOn(game, "ButtonGuest"), Where(world));
        Press(game, GamepadButtons.South);

        Assert.True(Until(game, () => world.FindObjectOfType<HangarMenu>() is { ProfileShown: true }, 60));
        var menu = world.FindObjectOfType<HangarMenu>()!;
        // The news tab is optional: if it does not appear within 3 game seconds the test goes on.
        // If it does, East has to close it before the focus is moved to PlayButton.
        if (Until(game, () => menu.View.NewsTab is { ActiveSelf: true }, 3))
        {
            Press(game, GamepadButtons.East);
            Assert.False(menu.View.NewsTab!.ActiveSelf);
        }
        Assert.True(FocusOn(game, "PlayButton"), Where(world));
        Press(game, GamepadButtons.South);
        Assert.True(menu.IsSearching);

        Assert.True(Until(game, () => game.Gm is { } gm && gm.uiManager is not null, 600));
        var battle = game.Gm!;
        Press(game, GamepadButtons.North);
        Assert.True(battle.client[0]!.aiType > 0);
        // North has set aiType above 0, so the battle needs no more buttons. The limit is four
        // game hours, though Until also gives up after 60 real seconds.
        Assert.True(Until(game, () => battle.uiManager!.View.buttonGoLobby is { ActiveInHierarchy: true }, 4 * 3600));
        Assert.True(FocusOn(game, "ButtonGoLobby"), Where(world));
        Press(game, GamepadButtons.South);

        // Comparing with the earlier menu demands a new HangarMenu, so the one from before the
        // battle cannot satisfy the wait.
        Assert.True(Until(game, () => world.FindObjectOfType<HangarMenu>() is { ProfileShown: true } back && back != menu, 120));
        GameServices.Shutdown(world);
    }

    /// <summary>Start (the score table's key, the menus' next button), then the d-pad, until the named button has the focus.</summary>
    private static bool FocusOn(GameHarness game, string name)
    {
        var ui = game.World.UI;
        for (var i = 0; i < 40; i++)
        {
            if (ui.FocusVisible && ui.Focused?.GameObject.Name == name) return true;
            // With TabNavigation on, Start moves the focus; otherwise even tries go down and odd
            // ones right, which walks both directions of a layout.
            Press(game, ui.TabNavigation ? GamepadButtons.Start : i % 2 == 0 ? GamepadButtons.DpadDown : GamepadButtons.DpadRight);
        }
        return false;
    }

    /// <summary>The button held for one frame, as the window turns a pad into the game's keys, then let go.</summary>
    private static void Press(GameHarness game, GamepadButtons button)
    {
        var pad = new GamepadState(0, 0, 0, button);
        var input = game.World.Input;
        // One button may stand for several keys, so the whole map is checked. The first frame sees
        // them down and the second sees them released, which lets the next Press count as a new
        // one.
        foreach (var key in GamepadMap.Keys)
            if (GamepadMap.Holds(pad, key)) input.SetKey(key, true);
        game.Frame();
        foreach (var key in GamepadMap.Keys) input.SetKey(key, false);
        game.Frame();
    }

    private static string Where(World world) =>
        $"focus on {world.UI.Focused?.GameObject.Name ?? "nothing"}; reachable: {string.Join(", ", world.UI.FocusCandidates.Select(b => b.GameObject.Name))}";

    private static bool Until(GameHarness game, Func<bool> condition, double seconds)
    {
        // Two clocks bound the wait: the game's unscaled time against the caller's limit, and a
        // stopwatch against 60 real seconds. The condition is tested first, so one that already
        // holds returns true without running a frame.
        var start = game.World.Clock.UnscaledTime;
        var watch = Stopwatch.StartNew();
        var jobs = game.World.Services.Get<MainThreadJobs>();
        while (!condition())
        {
            if (game.World.Clock.UnscaledTime - start > seconds || watch.Elapsed > TimeSpan.FromSeconds(60)) return false;
            // Before a battle exists, or while profile requests are pending, progress can depend
            // on work outside the frame loop. With no job queued, the loop then yields up to 2 ms,
            // so game time does not race through its limit ahead of that work.
            var waiting = game.Gm is null || (ProfileSession.Of(game.World)?.Queue.Pending ?? 0) > 0;
            if (waiting && jobs is { PendingJobs: 0 }) SpinWait.SpinUntil(() => jobs.PendingJobs > 0, 2);
            game.Frame();
        }
        return true;
    }
}
