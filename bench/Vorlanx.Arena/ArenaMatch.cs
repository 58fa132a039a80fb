/*
 * Plays one battle frame by frame until the game manager has a pending load or the game clock
 * reaches the cap, then gathers the counts into a MatchResult. Play drives the loop; RoundLog is
 * called back through StageChanged when the stage changes, while StillLog and the optional
 * RoundTrace are polled after each frame. Allocation is measured around game.Frame alone, so the
 * polled observers stay out of the figures. RoundLog must be closed after the loop and before its
 * counts are read, or the last round could never count as a draw.
 */
using System.Diagnostics;
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Scenes;

namespace Vorlanx.Arena;

/// <summary>Plays one whole battle headless, all four tanks driven by the bot brain.</summary>
public static class ArenaMatch
{
    /// <summary>A match that has not ended after this much game time is reported unfinished.</summary>
    public const double MaxGameSeconds = 4 * 3600;

    /// <summary>
    /// The wall time covers starting the battle and the frame loop, but neither building the
    /// harness nor writing the replay. The index is zero-based and shown as index + 1.
    /// </summary>
    public static MatchResult Play(int index, int seed, int map, int aiType, float frameSeconds, out TimeSpan wall, TextWriter? trace = null, string? replayFolder = null)
    {
        var game = new GameHarness(seed, log: new DebugLog { Capacity = 200 }, frameSeconds: frameSeconds);
        var world = game.World;
        world.Clock.MaxCatchUpSteps = 16;
        var watch = Stopwatch.StartNew();
        var gm = game.StartBattle(map);
        if (gm.client[0] is { } player) player.aiType = aiType;
        var rounds = new RoundLog(gm, world.Clock);
        var still = new StillLog();
        var course = trace is null ? null : new RoundTrace(gm, world.Clock, trace, $"match {index + 1} (map {map})");
        long fightBytes = 0, fightFrames = 0, physicsBytes = 0;
        while (gm.asyncLoad is null && world.Clock.Time < MaxGameSeconds)
        {
            // The stage is sampled before the frame runs, so the frame that ends a fight is still
            // counted and the one that starts it is not. Bytes and frames use the same sample,
            // which keeps the average consistent.
            var fighting = gm.Stage == MatchStage.Fighting;
            var before = fighting ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var physicsBefore = world.Physics.LibraryAllocatedBytes;
            game.Frame();
            if (fighting)
            {
                fightBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                physicsBytes += world.Physics.LibraryAllocatedBytes - physicsBefore;
                fightFrames++;
            }
            still.Observe(gm, world.Clock.Time);
            course?.Observe();
        }
        // No countdown follows the last round, so it is settled here.
        rounds.Close();
        watch.Stop();
        wall = watch.Elapsed;
        var replayBytes = 0;
        if (gm.Recorder?.Finished is { } replay)
        {
            var bytes = Vorlanx.Replays.ReplayFile.Write(replay);
            replayBytes = bytes.Length;
            if (replayFolder is not null)
            {
                Directory.CreateDirectory(replayFolder);
                File.WriteAllBytes(Path.Combine(replayFolder, $"match{index + 1:D3}-battle{map}{Vorlanx.Replays.ReplayFile.Extension}"), bytes);
            }
        }
        var kills = new int[4];
        var deaths = new int[4];
        var ai = new int[4];
        // An empty slot yields zeros, so the arrays have the four entries that MatchResult.Line
        // indexes.
        for (var i = 0; i < 4; i++)
        {
            kills[i] = gm.client[i]?.Kills ?? 0;
            deaths[i] = gm.client[i]?.Deaths ?? 0;
            ai[i] = gm.client[i]?.aiType ?? 0;
        }
        return new MatchResult(index, map, MapData.Load(map).Name, gm.score[0], gm.score[1], rounds.Rounds, rounds.Draws,
            ai, kills, deaths, world.Clock.Time, gm.asyncLoad is not null)
        {
            TimeOuts = rounds.TimeOuts,
            RoundSeconds = rounds.Lengths.ToArray(),
            LongestStill = still.Longest,
            FightBytes = fightBytes,
            FightFrames = fightFrames,
            ReplayBytes = replayBytes,
            FightPhysicsBytes = physicsBytes,
        };
    }

    /// <summary>
    /// Follows the rounds: a round runs from its countdown to the next one (or the match end). Its fight ends
    /// with a team wipe or the time-out; a round is a draw when no team scored in it, not even in the break
    /// after a time-out.
    /// </summary>
    private sealed class RoundLog
    {
        private readonly GameManager _gm;
        private readonly GameClock _clock;
        /// <summary>
        /// NaN means that no fight is being timed.
        /// </summary>
        private double _fightStart = double.NaN;
        /// <summary>
        /// A value of -1 means that no round is open; Close relies on real totals being zero or
        /// more.
        /// </summary>
        private int _scoreAtStart = -1;

        public RoundLog(GameManager gm, GameClock clock)
        {
            _gm = gm;
            _clock = clock;
            gm.StageChanged += OnStage;
        }

        public int Rounds { get; private set; }
        public int Draws { get; private set; }
        public int TimeOuts { get; private set; }
        // Sized ahead: it grows inside the frames it measures.
        public List<double> Lengths { get; } = new(64);

        private int Total => _gm.score[0] + _gm.score[1];

        private void OnStage(int stage)
        {
            switch (stage)
            {
                case MatchStage.Countdown:
                    // The previous round is settled before the new starting total overwrites the
                    // one it is compared with.
                    Close();
                    Rounds++;
                    _scoreAtStart = Total;
                    break;
                case MatchStage.Fighting:
                    _fightStart = _clock.Time;
                    break;
                // The guard lets one fight be recorded once: if RoundBreak is followed by
                // MatchOver, the start time is already NaN and the second stage adds nothing.
                case MatchStage.RoundBreak or MatchStage.MatchOver when !double.IsNaN(_fightStart):
                    Lengths.Add(_clock.Time - _fightStart);
                    // An unchanged total when the fight ends marks a time-out. With a total of 3
                    // at the countdown and 3 here, TimeOuts rises; if a team scores during the
                    // break, the total is 4 at Close and the round is no draw.
                    if (Total == _scoreAtStart) TimeOuts++;
                    _fightStart = double.NaN;
                    break;
            }
        }

        /// <summary>Ends the round under way, if any.</summary>
        public void Close()
        {
            // Clearing the total afterwards makes a repeated call harmless: the second one finds
            // -1 and counts nothing.
            if (_scoreAtStart >= 0 && Total == _scoreAtStart) Draws++;
            _scoreAtStart = -1;
        }
    }

    /// <summary>The longest time any tank stayed on one spot while it could play.</summary>
    private sealed class StillLog
    {
        /// <summary>
        /// The tank each slot's watch is following, or null while that slot has none that can play.
        /// </summary>
        private readonly TankControls?[] _tanks = new TankControls?[4];
        private readonly StillnessWatch[] _watches = [new(), new(), new(), new()];

        public double Longest { get; private set; }

        public void Observe(GameManager gm, double now)
        {
            for (var i = 0; i < 4; i++)
            {
                var t = gm.tanks[i];
                if (t is null || !t.canPlay || t.GameObject.IsDestroyed)
                {
                    // Forgetting the tank forces a reset when it can play again, so time spent out
                    // of play never adds to a still period.
                    _tanks[i] = null;
                    continue;
                }
                if (!ReferenceEquals(t, _tanks[i]))
                {
                    _tanks[i] = t;
                    _watches[i].Reset();
                }
                var p = t.Transform.Position;
                Longest = Math.Max(Longest, _watches[i].Observe(new Vector2(p.X, p.Y), now));
            }
        }
    }
}
