/*
 * Follows the round countdown card through the match stages by running a seeded battle until a
 * stage or clock value comes up, then comparing the card with the GameManager. The card has one
 * word and one number, of which one is active at a time while it counts, and Showing is null while
 * the card is hidden. A frame is stepped after each change before the card is read, so that it can
 * catch up with the stage.
 */
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class CountdownTests
{
    /// <summary>
    /// Finds a text on the card by object name; a name that is not there fails the test with a null
    /// reference.
    /// </summary>
    private static UIText Child(GameObject card, string name) =>
        card.Transform.Find(name)!.GameObject.GetComponent<UIText>()!;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_countdown_shows_the_map_then_three_two_one_go_and_hides_in_the_other_stages(int map)
    {
        var f = new BattleFixture(seed: 3, map: map);
        var cd = f.World.FindObjectOfType<RoundCountdown>()!;
        var card = cd.panel!;
        Assert.Equal(MatchStage.Waiting, f.Gm.Stage);
        Assert.False(cd.panel!.ActiveSelf);
        Assert.Null(cd.Showing);

        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        f.Frame();
        Assert.True(cd.panel.ActiveSelf);
        Assert.Equal(MapData.Load(map).Name, Child(card, "MapName").Text);
        Assert.Equal("MAP", Child(card, "MapLabel").Text);
        Assert.Equal("CountdownReady", cd.Showing);
        Assert.Equal("GET READY", cd.word!.Text);
        Assert.True(cd.word.GameObject.ActiveSelf);
        Assert.False(cd.number!.GameObject.ActiveSelf);

        foreach (var digit in new[] { 3, 2, 1 })
        {
            // The stop is on the clock's exact value, so each digit is checked as it begins; the
            // next frame lets the card redraw.
            Assert.True(f.RunUntil(() => f.Gm.time == digit, 3));
            f.Frame();
            Assert.Equal(MatchStage.Countdown, f.Gm.Stage);
            Assert.Equal($"{digit}", cd.Showing);
            Assert.Equal($"{digit}", cd.number.Text);
            Assert.True(cd.number.GameObject.ActiveSelf);
            Assert.False(cd.word.GameObject.ActiveSelf);
        }

        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 2));
        f.Frame();
        Assert.True(cd.panel.ActiveSelf);
        Assert.Equal("GO!", cd.word.Text);
        Assert.True(cd.word.GameObject.ActiveSelf);
        // The stage is already Fighting, yet the tanks stay locked while GO! is showing.
        Assert.False(f.Gm.tanks[0]!.canPlay);

        // Gone once the tanks are let go, and through the fight.
        f.Run(RoundCountdown.GoSeconds + 0.1f);
        Assert.True(f.Gm.tanks[0]!.canPlay);
        Assert.False(cd.panel.ActiveSelf);
        Assert.Null(cd.Showing);
        f.Run(5);
        Assert.False(cd.panel.ActiveSelf);
    }

    [Fact]
    public void The_round_break_and_the_next_countdown_follow_the_stage()
    {
        var f = new BattleFixture(seed: 5);
        var cd = f.World.FindObjectOfType<RoundCountdown>()!;
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        // The round is ended by hand: the winning team is set first, then AllTeamDead moves the
        // match to the break, so no fight has to be played out.
        f.Gm.SetTeamWonForTest(1);
        f.Gm.AllTeamDead();
        f.Frame();
        Assert.Equal(MatchStage.RoundBreak, f.Gm.Stage);
        Assert.False(cd.panel!.ActiveSelf);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 8));
        f.Frame();
        Assert.True(cd.panel.ActiveSelf);
    }
}
