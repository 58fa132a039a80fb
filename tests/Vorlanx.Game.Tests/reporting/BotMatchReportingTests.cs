/*
 * Plays a full battle with the player's tank under computer control and checks that the stored
 * profile matches the score and tallies the battle ended with. A known profile is stored first,
 * because starting the battle charges a penalty against it and finishing the battle takes that
 * penalty back. The battle runs on simulated frames, while database answers are awaited through
 * the fixture's Settle.
 */
using Vorlanx.Domain;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Reporting;

public sealed class BotMatchReportingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5, 0)]
    [InlineData(11, 2)]
    public void A_whole_bot_match_leaves_the_profile_with_its_exact_result(int seed, int map)
    {
        using var f = new ReportingFixture(seed);
        Assert.True(f.Installed);
        var before = new User("TANKER", 75, 3, 2200, "1000|3001", "0|0|3001", 90, 80, 11, 9, 1, " ");
        f.Store(before);
        PrefKeys.Mech.Set(f.World.Prefs, 4);

        var gm = f.StartBattle(map);
        gm.client[0]!.aiType = 5; // the player's tank drives itself, as every other tank does
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));
        // The start counts as a lost match in advance: 80 + 7 = 87 deaths and 9 + 1 = 10 losses.
        Assert.Equal(before with { deaths = 87, loses = 10 }, f.ReadProfile());

        // At 0.02 s a frame the cap is 720,000 frames, or four hours of game time, so a match that
        // never ends fails the next assertion instead of hanging.
        var frames = 0;
        while (gm.asyncLoad is null && frames++ < 4 * 3600 * 50) f.World.Frame(0.02f);
        Assert.NotNull(gm.asyncLoad);
        var isWin = gm.score[0] > 6;
        // Exactly one side may have passed 6 points; a draw or a double win fails here.
        Assert.Equal(isWin, gm.score[1] <= 6);
        var k = gm.client[0]!.Kills;
        var d = gm.client[0]!.Deaths;
        output.WriteLine($"score {gm.score[0]}:{gm.score[1]}, participant 0 {k} kills {d} deaths, {f.World.Clock.Time / 60:0.0} game minutes");
        Assert.True(k + d > 0, "participant 0 took part in the fighting");
        Assert.False(f.LobbyButtonShown);

        Assert.True(f.Settle(() => f.LobbyButtonShown));
        // Built from the record before the penalty, so the 7 deaths and the loss charged at the
        // start must be gone. A win with 3 kills and 2 deaths would add 150 + 20 + 250 = 420
        // experience.
        var expected = before with
        {
            valueXP = 2200 + 50 * k + 10 * d + (isWin ? 250 : 100),
            kills = 90 + k,
            deaths = 80 + d,
            wins = 11 + (isWin ? 1 : 0),
            loses = 9 + (isWin ? 0 : 1),
        };
        Assert.Equal(expected, f.ReadProfile());
        Assert.Equal(0, f.Leaved);
        Assert.Equal(1, PrefKeys.PlayedOneMatch.Get(f.World.Prefs));
        // Mech began at 4; a win adds 3 and a loss adds 1.
        Assert.Equal(isWin ? 7 : 5, PrefKeys.Mech.Get(f.World.Prefs));
    }
}
