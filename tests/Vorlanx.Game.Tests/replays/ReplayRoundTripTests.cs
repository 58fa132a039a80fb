/*
 * Proves that a recorded battle, replayed from its seed and button changes, runs the same again
 * whatever the frame length, time scale or earlier battles in the world. Record plays a match of
 * bots to its end and returns the replay with the finished GameManager; Play runs a replay in a
 * fresh game until it ends, drifts or hits the time limit. The tests then compare rounds, scores
 * and kills of the two managers. Other test classes use Record as their source of real replays.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Replays;
using Vorlanx.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Replays;

public class ReplayRoundTripTests(ITestOutputHelper output)
{
    /// <summary>
    /// Measured on the game's clock, not in real time: a match that never ends stops the loops
    /// after 14400 game seconds instead of hanging the run.
    /// </summary>
    private const double MaxGameSeconds = 4 * 3600;

    /// <summary>A whole bot match on the manual clock, every tank a bot (the player on autopilot), recorded.</summary>
    internal static (Replay Replay, GameManager Gm) Record(int seed, int map, float frameSeconds, int aiType = 5)
    {
        var game = new GameHarness(seed, log: new DebugLog { Capacity = 50 }, frameSeconds: frameSeconds);
        game.World.Clock.MaxCatchUpSteps = 16;
        var gm = game.StartBattle(map);
        gm.client[0]!.aiType = aiType;
        while (gm.asyncLoad is null && game.World.Clock.Time < MaxGameSeconds) game.Frame();
        // The loop above also ends at the time limit, where the recorder would have no finished
        // replay to return.
        Assert.True(gm.asyncLoad is not null, $"match of seed {seed} did not end");
        return (gm.Recorder!.Finished!, gm);
    }

    /// <summary>Plays a recording back headless at the given frame length, to its end.</summary>
    internal static (GameManager Gm, ReplayPlayback Playback) Play(Replay replay, float frameSeconds, float timeScale = 1)
    {
        // The seed differs from those the tests record with, so a playback can match only by
        // taking its seed from the replay.
        var game = new GameHarness(seed: 99, log: new DebugLog { Capacity = 50 }, frameSeconds: frameSeconds);
        // One frame may need many fixed steps: 1/30 s at time scale 4 is 0.133 s, or between 6 and
        // 7 steps at 50 a second. The limit has to lie above that, or the battle would fall behind
        // its clock.
        game.World.Clock.MaxCatchUpSteps = 64;
        game.World.Clock.TimeScale = timeScale;
        ReplayViewer.Prepare(game.World, replay);
        var gm = game.StartBattle(replay.Map);
        while (gm.asyncLoad is null && !gm.Playback!.Drifted && game.World.Clock.Time < MaxGameSeconds) game.Frame();
        // Returned after a drift or a timeout as well, so a caller has to check Over and Drifted
        // itself.
        return (gm, gm.Playback!);
    }

    [Fact]
    public void FiftyMatchesRecordedAtTwoFrameLengthsPlayBackTheSameAtAThird()
    {
        // A fixed seed keeps the choice of maps the same from run to run, so a failing match can
        // be found again by its index.
        var maps = new Random(5);
        long largest = 0;
        for (var i = 0; i < 50; i++)
        {
            var recordFrame = i % 2 == 0 ? GameClock.FixedStep : 1f / 60;
            // Index 3, for example, is seed 1000 + 3 * 7919 = 24757, recorded at 1/60 s with
            // aiType 4 and played back at time scale 4.
            var (replay, recorded) = Record(1000 + i * 7919, maps.Next(0, 5), recordFrame, aiType: 1 + i % 10);
            // Through the file, as the game plays it.
            var read = ReplayFile.Read(ReplayFile.Write(replay));
            Assert.True(read.Ok, read.Error.ToString());
            var (played, playback) = Play(read.Replay!, 1f / 30, timeScale: i % 3 == 0 ? 4 : 1);
            Assert.True(playback.Over, $"match {i}: the playback did not end");
            Assert.False(playback.Drifted, $"match {i}: the playback drifted");
            Assert.Equal(recorded.Rounds, played.Rounds);
            Assert.Equal((recorded.score[0], recorded.score[1]), (played.score[0], played.score[1]));
            // Equal rounds could still hide a different course of the battle, so each seat's kills
            // and deaths are compared too.
            for (var seat = 0; seat < 4; seat++)
            {
                Assert.Equal(recorded.client[seat]!.Nickname, played.client[seat]!.Nickname);
                Assert.Equal(recorded.client[seat]!.Kills, played.client[seat]!.Kills);
                Assert.Equal(recorded.client[seat]!.Deaths, played.client[seat]!.Deaths);
            }
            largest = Math.Max(largest, ReplayFile.Write(replay).Length);
        }
        output.WriteLine($"largest replay file of the 50 matches: {largest} bytes");
    }

    [Fact]
    public void TheSameSeedPlaysTheSameMatchAtAnyFrameLength()
    {
        var (a, _) = Record(77, 2, GameClock.FixedStep);
        var (b, _) = Record(77, 2, 1f / 144);
        Assert.Equal(a.Rounds, b.Rounds);
        Assert.Equal(a.Seed, b.Seed);
        // The bots' button changes must agree step by step, a stricter test than equal results: a
        // decision tied to frames instead of fixed steps would show here.
        for (var seat = 0; seat < 4; seat++) Assert.Equal(a.Buttons[seat], b.Buttons[seat]);
    }

    [Fact]
    public void AReplayWhoseButtonsWereChangedSaysItNoLongerMatches()
    {
        var (replay, _) = Record(31, 0, GameClock.FixedStep);
        // The enemy's first shot never happens: the battle goes another way.
        var enemy = replay.Buttons[1];
        var changed = new List<ButtonChange>();
        // The shoot bit is cleared in every change of seat 1 and the other bits stay, so that tank
        // drives by its recorded buttons but never fires.
        foreach (var c in enemy) changed.Add(c with { Mask = c.Mask & ~TankControls.ShootBit });
        // The clone copies only the array, so putting the new list in place 1 leaves the recorded
        // replay as it was, while the other seats share their lists with it.
        var buttons = (List<ButtonChange>[])replay.Buttons.Clone();
        buttons[1] = changed;
        var (_, playback) = Play(new Replay
        {
            Map = replay.Map, Seed = replay.Seed, Date = replay.Date, Seats = replay.Seats, Buttons = buttons,
            Rounds = replay.Rounds, Ours = replay.Ours, Theirs = replay.Theirs, Steps = replay.Steps,
        }, GameClock.FixedStep);
        Assert.True(playback.Drifted);
    }

    [Theory]
    [InlineData(2, 1f / 60)]
    [InlineData(5, 1f / 30)]
    public void AJumpPlaysAheadHeadlessToTheRoundsCountdownAndTheRestStillMatches(int round, float frameSeconds)
    {
        var (replay, recorded) = Record(23, 1, GameClock.FixedStep);
        // The jump needs a recording that reaches the wanted round; this makes a match that is too
        // short fail here, with a clear cause.
        Assert.True(replay.Rounds.Count >= round);
        var game = new GameHarness(seed: 4, frameSeconds: frameSeconds);
        ReplayViewer.Prepare(game.World, replay, startAtRound: round);
        var gm = game.StartBattle(replay.Map);
        // The first frame ran the battle ahead to the round's countdown.
        Assert.Equal(round - 1, gm.Rounds.Count);
        Assert.Equal(MatchStage.Countdown, gm.Stage);
        Assert.False(gm.Playback!.Drifted);
        // For round 5 the four rounds before it must have their recorded results, which shows that
        // they were played and not left out.
        Assert.Equal(recorded.Rounds.Take(round - 1), gm.Rounds);
        while (gm.asyncLoad is null && !gm.Playback.Drifted && game.World.Clock.Time < MaxGameSeconds) game.Frame();
        Assert.False(gm.Playback.Drifted);
        Assert.Equal(recorded.Rounds, gm.Rounds);
    }

    [Fact]
    public void AReplayWatchedInAWorldThatPlayedOtherBattlesStillMatches()
    {
        var (replay, recorded) = Record(61, 3, GameClock.FixedStep);
        var (other, _) = Record(62, 3, GameClock.FixedStep);
        // One world, as the game runs: another battle first, then this one twice (WATCH REPLAY at its end).
        var game = new GameHarness(seed: 8, frameSeconds: 1f / 60);
        game.World.Clock.MaxCatchUpSteps = 64;
        // The hangar's mode changed since (in mode 0 shells destroy no tank): the replays keep their own.
        PrefKeys.GM.Set(game.World.Prefs, 0);
        // The first battle leaves its traces in the world before the replay runs, and the second
        // showing of the replay follows the first, so state left behind by either would surface as
        // a drift.
        foreach (var r in new[] { other, replay, replay })
        {
            ReplayViewer.Prepare(game.World, r);
            var gm = game.StartBattle(r.Map);
            while (gm.asyncLoad is null && !gm.Playback!.Drifted && game.World.Clock.Time < MaxGameSeconds) game.Frame();
            Assert.False(gm.Playback!.Drifted);
            if (r == replay) Assert.Equal(recorded.Rounds, gm.Rounds);
        }
    }

    /// <summary>A person elsewhere: forward, a turn now and then, a shot every second.</summary>
    private sealed class Person : ITankButtons
    {
        /// <summary>
        /// The buttons depend on this count alone, with no random choice, so the person behaves the
        /// same on every run.
        /// </summary>
        private int _presses;

        public void Press(TankControls tank)
        {
            _presses++;
            // Out of 300 presses 240 go forward and 60 back. The periods 300, 170 and 50 differ,
            // so driving, turning and shooting combine in changing ways.
            var forward = _presses % 300 < 240;
            tank.Hold(TankControls.UpBit, forward);
            tank.Hold(TankControls.DownBit, !forward);
            tank.Hold(TankControls.LeftBit, _presses % 170 < 40);
            tank.Hold(TankControls.ShootBit, _presses % 50 == 0);
        }
    }

    [Fact]
    public void AHostedBattleWhosePeopleCameLatePlaysBackTheSameFromItsRecording()
    {
        var game = new GameHarness(seed: 12, frameSeconds: 1f / 60);
        var cameAt = 25.0;
        // Seats 0 and 3 are people, the empty places 1 and 2 go to bots. Ready reads the clock
        // each time it is asked, so it turns true once 25 game seconds have passed.
        game.World.Services.Set(new SeatPlan
        {
            People = [new SeatPerson("ALICE", 1001, 2001, 1), null, null, new SeatPerson("BOB", 0, 0, 0)],
            Ready = () => game.World.Clock.Time >= cameAt,
        });
        var gm = game.StartBattle(2);
        // Runs for each tank as it spawns, and every new tank gets its own Person with a count
        // from zero. The bot is switched off first, since it would otherwise press the same tank's
        // buttons.
        gm.TankSpawned += tank =>
        {
            if (tank.Id is not (0 or 3)) return;
            tank.GetComponent<TankBot>()!.Enabled = false;
            tank.DriveWith(new Person());
        };
        var over = false;
        gm.MatchFinished += () => over = true;
        while (!over && game.World.Clock.Time < MaxGameSeconds) game.Frame();
        Assert.True(over);
        var replay = ReplayFile.Read(ReplayFile.Write(gm.Recorder!.Finished!)).Replay!;
        Assert.True(replay.Hosted);
        // 25 s at 50 steps a second is step 1250; with 13 steps of leeway the countdown may not
        // begin before step 1237.
        Assert.True(replay.ReadyStep >= cameAt * 50 - 13, $"the first countdown at step {replay.ReadyStep}");
        Assert.Equal([false, true, true, false], replay.Seats.Select(s => s.Bot));

        // No seat plan and no Person are set up here, so the people's driving and the late start
        // can come only from the replay.
        var (played, playback) = Play(replay, GameClock.FixedStep);
        Assert.True(playback.Over);
        Assert.False(playback.Drifted);
        Assert.Equal(gm.Rounds, played.Rounds);
        Assert.Equal(gm.FirstCountdownStep, played.FirstCountdownStep);
        Assert.Equal(gm.client.Select(c => c!.Nickname), played.client.Select(c => c!.Nickname));
        Assert.Equal(gm.client.Select(c => c!.Kills), played.client.Select(c => c!.Kills));
    }
}
