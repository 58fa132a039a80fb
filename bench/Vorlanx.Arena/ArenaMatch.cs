using System.Diagnostics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Scenes;

namespace Vorlanx.Arena;

/// <summary>Plays one whole battle headless, all four tanks driven by the bot brain.</summary>
public static class ArenaMatch
{
    /// <summary>A match that has not ended after this much game time is reported unfinished.</summary>
    public const double MaxGameSeconds = 4 * 3600;

    public static MatchResult Play(int index, int seed, int map, int aiType, float frameSeconds, out TimeSpan wall)
    {
        var game = new GameHarness(seed, log: new DebugLog { Capacity = 200 }, frameSeconds: frameSeconds);
        var world = game.World;
        world.Clock.MaxCatchUpSteps = 16;
        var watch = Stopwatch.StartNew();
        var gm = game.StartBattle(map);
        if (gm.client[0] is { } player) player.aiType = aiType;
        var rounds = 0;
        var draws = 0;
        var decided = 0;
        gm.StageChanged += stage =>
        {
            if (stage == MatchStage.Countdown) rounds++;
            if (stage is not (MatchStage.RoundBreak or MatchStage.MatchOver)) return;
            var total = gm.score[0] + gm.score[1];
            if (total == decided) draws++;
            decided = total;
        };
        while (gm.asyncLoad is null && world.Clock.Time < MaxGameSeconds) game.Frame();
        watch.Stop();
        wall = watch.Elapsed;
        var kills = new int[4];
        var deaths = new int[4];
        var ai = new int[4];
        for (var i = 0; i < 4; i++)
        {
            kills[i] = gm.client[i]?.Kills ?? 0;
            deaths[i] = gm.client[i]?.Deaths ?? 0;
            ai[i] = gm.client[i]?.aiType ?? 0;
        }
        return new MatchResult(index, map, MapData.Load(map).Name, gm.score[0], gm.score[1], rounds, draws,
            ai, kills, deaths, world.Clock.Time, gm.asyncLoad is not null);
    }
}
