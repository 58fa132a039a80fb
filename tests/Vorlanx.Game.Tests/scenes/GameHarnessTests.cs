/*
 * Drives whole games through GameHarness: starting a scene by name, refusing scenes that do not
 * exist, replaying a seed, and the preferences a first start writes. A new harness has no active
 * scene, no frames and no Gm until Start succeeds, while GameHarness.Battle hands back a running
 * battle whose Gm can be used at once. Each test builds its own harness, so no world or
 * preferences pass from one to another.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine.UI;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Scenes;

public sealed class GameHarnessTests
{
    /// <summary>
    /// The upper-case name must find the same kind of scene as the lower-case ones, so the lookup
    /// may not depend on case.
    /// </summary>
    [Theory]
    [InlineData("battle0", 0)]
    [InlineData("battle3", 3)]
    [InlineData("BATTLE4", 4)]
    public void A_battle_starts_by_its_catalogue_name_and_has_run_its_first_frame(string name, int map)
    {
        var game = new GameHarness();
        game.Start(name);
        Assert.Equal(SceneCatalog.Map(map), game.World.Scenes.ActiveBuildIndex);
        Assert.Equal(1, game.FrameCount);
        Assert.Same(game.World.FindObjectOfType<Spawnpoints>(), game.Gm!.sp);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_scenes_there_are_and_nothing_is_loaded()
    {
        var game = new GameHarness();
        var byName = Assert.Throws<ArgumentException>(() => game.Start("battle9"));
        Assert.Contains("'battle9'", byName.Message);
        Assert.Contains("battle0, battle1, battle2, battle3, battle4", byName.Message);
        // The scene after the garage does not exist, and maps count from 0, so MapCount is the
        // first map number out of range.
        Assert.Throws<ArgumentException>(() => game.Start(SceneCatalog.Garage + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.StartBattle(SceneCatalog.MapCount));
        // A refusal has to come before any change: -1 means that no scene is active, and 0 that no
        // frame was run on the way to the exception.
        Assert.Equal(-1, game.World.Scenes.ActiveBuildIndex);
        Assert.Equal(0, game.FrameCount);
        Assert.Null(game.Gm);
    }

    [Fact]
    public void The_same_seed_plays_the_same_battle()
    {
        string Play()
        {
            var game = GameHarness.Battle(map: 2, seed: 6);
            var gm = game.Gm!;
            if (!game.RunUntil(() => gm.Stage == MatchStage.Fighting, 120)) throw new InvalidOperationException("The round did not start.");
            game.Run(15);
            // The R format keeps the full precision of each float, so even a tiny drift between
            // two plays changes the string. An empty slot prints as "-", which keeps the other
            // tanks in their places.
            var tanks = gm.tanks.Select(t => t is null ? "-" : $"{t.Transform.Position.X:R},{t.Transform.Position.Y:R},{t.Transform.Rotation:R}");
            return $"{gm.Stage} {gm.score[0]}:{gm.score[1]} {game.World.Clock.Time:R} {string.Join(" ", tanks)}";
        }

        var first = Play();
        Assert.Equal(first, Play());
    }

    [Fact]
    public void Every_icon_a_fought_battle_shows_is_one_the_host_can_draw()
    {
        var game = GameHarness.Battle(seed: 3);
        var gm = game.Gm!;
        // The kill must come first, since its notice is part of the icons checked below. Inactive
        // images are scanned too, so hidden panels count.
        Assert.True(game.RunUntil(() => gm.client.Any(c => c?.Kills > 0), 600), "nobody scored a kill");
        var icons = game.World.FindObjectsOfType<UIImage>(includeInactive: true).Select(i => i.Icon).OfType<string>().ToHashSet();
        Assert.All(icons, icon => Assert.Contains(icon, IconNames.All));
        // The tank's own controls, the HUD and a kill notice are all in the scan.
        Assert.Superset(new HashSet<string> { IconNames.Fire, IconNames.Left, IconNames.Tank, IconNames.Gear, IconNames.Crosshair }, icons);
    }

    [Theory]
    [InlineData("hangar")]
    [InlineData("battle0")]
    [InlineData("garage")]
    public void A_scene_started_without_the_login_still_gets_the_first_launch_defaults(string scene)
    {
        var game = new GameHarness();
        Assert.NotEqual(1, PrefKeys.FirstJoin.Get(game.World.Prefs));
        game.Start(scene);
        Assert.Equal(1, PrefKeys.FirstJoin.Get(game.World.Prefs));
        Assert.Equal(1, PrefKeys.GM.Get(game.World.Prefs));
        Assert.Equal(70, PrefKeys.Resolution.Get(game.World.Prefs));
    }
}
