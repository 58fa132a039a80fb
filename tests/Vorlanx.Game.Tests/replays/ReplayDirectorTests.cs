/*
 * Drives the replay viewer with key presses in a test game and checks speed, camera, round jumps
 * and the end board. Watch begins a viewing: it hands the shared recording to the world, starts
 * the battle on its map and runs one frame before looking up the director. A round jump or a new
 * viewing replaces the GameManager, so game.Gm and the director have to be fetched again
 * afterwards.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Replays;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Replays;

public class ReplayDirectorTests
{
    /// <summary>
    /// A whole match is played on first use and then reused. Tests should only read it, because the
    /// viewings begun by Watch get this same Replay object.
    /// </summary>
    private static readonly Lazy<(Replay Replay, GameManager Gm)> Recorded = new(() => ReplayRoundTripTests.Record(41, 2, GameClock.FixedStep));

    private static (GameHarness Game, ReplayDirector Director) Watch()
    {
        var game = new GameHarness(seed: 3);
        // Has to come before StartBattle, which is given only the map. The harness seed 3 differs
        // from the recorded 41, so a match with the recording cannot come from the harness's own
        // seed.
        ReplayViewer.Prepare(game.World, Recorded.Value.Replay);
        var gm = game.StartBattle(Recorded.Value.Replay.Map);
        game.Frame();
        return (game, gm.GameObject.GetComponent<ReplayDirector>()!);
    }

    private static void Tap(GameHarness game, Key key)
    {
        game.World.Input.TapKey(key);
        // The key is acted on only when a frame runs, so a tap without one would change nothing
        // yet.
        game.Frame();
    }

    [Fact]
    public void KeysPauseAndSetTheSpeedInItsSixSteps()
    {
        var (game, director) = Watch();
        var clock = game.World.Clock;
        // The rows run in sequence, each from the speed the last one left. E doubles and stops at
        // 8, Q halves and stops at 0.25. While paused the scale stays 0, yet Six still sets the
        // speed to 8, and Space resumes at that.
        var cases = new (Key Key, float Speed, float Scale)[]
        {
            (Key.E, 2, 2), (Key.E, 4, 4), (Key.E, 8, 8), (Key.E, 8, 8), (Key.Q, 4, 4), (Key.One, 0.25f, 0.25f),
            (Key.Q, 0.25f, 0.25f), (Key.Two, 0.5f, 0.5f), (Key.Space, 0.5f, 0), (Key.Six, 8, 0), (Key.Space, 8, 8), (Key.Three, 1, 1),
        };
        foreach (var (key, speed, scale) in cases)
        {
            Tap(game, key);
            Assert.Equal(speed, director.Speed);
            Assert.Equal(scale, clock.TimeScale);
        }
        // Paused, the battle stands still.
        Tap(game, Key.Space);
        var step = game.Gm!.Step;
        game.Run(2);
        Assert.Equal(step, game.Gm.Step);
    }

    [Fact]
    public void TabCyclesTheFollowedTankFKeepsTheCameraFreeAndArrowsMoveIt()
    {
        var (game, director) = Watch();
        var gm = game.Gm!;
        Assert.True(game.RunUntil(() => gm.Stage == MatchStage.Countdown, 60));
        game.Frame();
        Assert.Equal(0, director.Follow);
        foreach (var seat in new[] { 1, 2, 3, 0 })
        {
            Tap(game, Key.Tab);
            Assert.Equal(seat, director.Follow);
            game.Run(0.1f);
            Assert.Same(gm.tanks[seat]!.GameObject, gm.camScript!.Target);
        }
        game.World.Input.SetKey(Key.LeftShift, true);
        // With Shift held the cycle runs backwards, and from seat 0 it wraps round to 3.
        Tap(game, Key.Tab);
        game.World.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(3, director.Follow);
        Tap(game, Key.F);
        Assert.Equal(-1, director.Follow);
        game.Frame();
        Assert.Null(gm.camScript!.Target);
        // The arrows pan the free camera, as far as the map's edge.
        var before = gm.cam!.Transform.Position;
        game.World.Input.SetKey(Key.Up, true);
        game.Run(0.3f);
        game.World.Input.SetKey(Key.Up, false);
        Assert.NotEqual(before.Y, gm.cam.Transform.Position.Y);
        Assert.Null(gm.camScript.Target);
    }

    [Fact]
    public void NextRoundJumpsToItsCountdownKeepingTheSpeedAndEscapeLeaves()
    {
        var (game, director) = Watch();
        Tap(game, Key.Four);
        Tap(game, Key.X);
        // The tap's own frame reads the key; one more is run before the battle that replaces this
        // one is inspected.
        game.Frame();
        var gm = game.Gm!;
        var jumped = gm.GameObject.GetComponent<ReplayDirector>()!;
        Assert.NotSame(director, jumped);
        Assert.Equal(2, jumped.Round);
        Assert.Equal(MatchStage.Countdown, gm.Stage);
        // Round 1 is not missing after the jump to round 2: its result stands in the list and
        // equals the recorded one.
        Assert.Equal(Recorded.Value.Gm.Rounds.Take(1), gm.Rounds);
        Assert.Equal(2, jumped.Speed);
        Tap(game, Key.Z);
        game.Frame();
        Assert.Equal(1, game.Gm!.GameObject.GetComponent<ReplayDirector>()!.Round);
        Assert.Empty(game.Gm.Rounds);
        // Escape: to the hangar through the login scene (which signs in again), the clock at normal speed again.
        Tap(game, Key.Escape);
        Assert.Null(game.World.Services.Get<ReplayViewState>());
        Assert.Equal(SceneCatalog.Login, game.World.Scenes.ActiveBuildIndex);
        Assert.Equal(1, game.World.Clock.TimeScale);
    }

    [Fact]
    public void AReplayChangesNoProfileAndItsEndBoardOffersToWatchAgain()
    {
        var (game, _) = Watch();
        var gm = game.Gm!;
        while (gm.asyncLoad is null && game.World.Clock.Time < 3600) game.Frame();
        Assert.False(gm.Playback!.Drifted);
        // A replayed battle has no recorder, so watching one produces no further recording.
        Assert.Null(gm.Recorder);
        var hud = gm.uiManager!;
        Assert.True(hud.View.endingBoard!.ActiveSelf);
        Assert.True(hud.View.buttonGoLobby!.ActiveSelf);
        Assert.True(hud.View.buttonWatchReplay!.ActiveSelf);
        hud.WatchReplay();
        game.Frame();
        Assert.NotSame(gm, game.Gm);
        Assert.True(game.Gm!.Replaying);
    }

    [Fact]
    public void ABotBattlesEndBoardWatchesTheBattleJustPlayed()
    {
        var game = new GameHarness(seed: 41);
        var gm = game.StartBattle(2);
        gm.client[0]!.aiType = 5;
        while (gm.asyncLoad is null && game.World.Clock.Time < 3600) game.Frame();
        gm.uiManager!.DataSaved();
        Assert.True(gm.uiManager.View.buttonWatchReplay!.ActiveSelf);
        gm.uiManager.WatchReplay();
        game.Frame();
        var watched = game.Gm!;
        Assert.True(watched.Replaying);
        // This asks for the very object the recorder finished, so the end board plays it from
        // memory and not from a copy read back from a file.
        Assert.Same(gm.Recorder!.Finished, watched.Playback!.Replay);
    }
}
