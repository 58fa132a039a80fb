/*
 * Checks that the end board and the stored profile agree on what a match earned. One test ends a
 * real battle with chosen tallies and compares the board's texts with the change in the profile;
 * the other compares the experience formula with the profile calculation directly, without a world
 * or a database. Together they catch a change made to only one of the two.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Reporting;

public sealed class EndBoardResultTests
{
    private static readonly User Player = new User("ACE", 320, 12, 1000, "1000|2004|3001", "0|2004|3001",
        40, 30, 5, 4, 1, "ace@example.com");

    [Theory]
    [InlineData(true, 6, 2)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 4, 7)]
    public void The_end_board_shows_the_players_kills_deaths_and_the_experience_the_profile_gains(bool isWin, int kills, int deaths)
    {
        using var f = new ReportingFixture();
        Assert.True(f.Installed);
        f.Store(Player);
        var gm = f.StartBattle();
        // The match may end only after the start write is confirmed, so that the result builds on
        // the charged record.
        Assert.True(f.Settle(() => f.Leaved == 1 && f.Idle));
        // Other players' results must not leak into the player's own.
        gm.client[1]!.Kills = 9;
        gm.client[2]!.Deaths = 8;
        gm.client[0]!.Kills = kills;
        gm.client[0]!.Deaths = deaths;
        gm.MatchEnded(isWin);
        Assert.True(f.Settle(() => f.LobbyButtonShown));

        // Comparing with the profile from before the battle is sound because the start penalty
        // touches deaths and losses, not experience. For 4 kills, 7 deaths and a loss the gain is
        // 200 + 70 + 100 = 370.
        var gained = f.ReadProfile().valueXP - Player.valueXP;
        Assert.Equal($"{kills}", f.Hud.View.endKills!.Text);
        Assert.Equal($"{deaths}", f.Hud.View.endDeaths!.Text);
        Assert.Equal($"+{gained}", f.Hud.View.endExperience!.Text);
        Assert.True(f.Hud.View.endExperience.GameObject.ActiveInHierarchy);
        // The captions are looked up as siblings of the experience text, in the order of
        // LabelNames, which must match the expected texts below.
        var labels = LabelNames
            .Select(n => f.Hud.View.endExperience.GameObject.Transform.Parent!.Find(n)!.GameObject.GetComponent<Engine.UI.UIText>()!.Text);
        Assert.Equal(["Kills", "Deaths", "Experience earned"], labels);
    }

    private static readonly string[] LabelNames = ["KillsLabel", "DeathsLabel", "ExperienceLabel"];

    [Fact]
    public void The_experience_rule_is_the_one_the_result_write_stores()
    {
        // The cases cover both outcomes with no fighting, and with kills and deaths mixed: 3
        // kills, 5 deaths and a loss give 150 + 50 + 100 = 300.
        foreach (var (kills, deaths, isWin) in new[] { (0, 0, false), (0, 0, true), (3, 5, false), (12, 1, true) })
        {
            var stored = ProfileWrites.BattleEnd(Player, kills, deaths, isWin).valueXP - Player.valueXP;
            Assert.Equal(stored, MatchExperience.Earned(kills, deaths, isWin));
        }
    }
}
