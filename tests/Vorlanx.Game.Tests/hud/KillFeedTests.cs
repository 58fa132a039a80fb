/*
 * Checks the notices that the kill feed puts up for kills, joins and leaves: which ones appear,
 * how they are coloured and laid out, and how long they last. Most tests start from Feed, which
 * empties the panel of a new battle, then send messages directly and read the KillPart or
 * ConnectDisconnect components found under the panel. The last test sends nothing itself and lets
 * a simulated battle fill the feed.
 */
using Vorlanx.Battle;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class KillFeedTests
{
    private static (BattleFixture F, KillFeed Feed) Feed()
    {
        var f = new BattleFixture(seed: 3);
        var feed = f.Gm.killFeed!;
        // The children are copied to an array first, because destroying them changes the list
        // being walked. With the panel empty, later counts cover only what the test sends.
        foreach (var child in feed.chatPanel!.Transform.Children.ToArray()) f.World.DestroyImmediate(child.GameObject);
        return (f, feed);
    }

    /// <summary>
    /// Keeps the order of the panel's children, leaving out destroyed objects and notices that are
    /// not kills.
    /// </summary>
    private static List<KillPart> Kills(KillFeed feed) =>
        feed.chatPanel!.Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.GetComponent<KillPart>()).OfType<KillPart>().ToList();

    [Fact]
    public void OneKillNoticePerVictimNameWithinASecond()
    {
        var (f, feed) = Feed();
        // The limit goes by victim name. Ghost_7 at 0 s is shown and its repeat at 0.5 s is
        // dropped, though the killer differs; Nova at 0.5 s is shown, and so is Nova at 1.6 s,
        // since 1.1 s have passed.
        feed.SendKillToChat("Viper", false, "Ghost_7", false, false);
        f.Run(0.5f);
        feed.SendKillToChat("Rex", true, "Ghost_7", false, false); // another bot of the same name, too soon
        Assert.Single(Kills(feed));
        feed.SendKillToChat("Rex", true, "Nova", false, false);
        Assert.Equal(2, Kills(feed).Count);
        f.Run(1.1f);
        feed.SendKillToChat("Viper", false, "Nova", false, false);
        Assert.Equal(3, Kills(feed).Count);
    }

    [Theory]
    [InlineData(true, true, false, true, true, false)]   // the player's kill: arrow, victim red
    [InlineData(true, false, true, false, true, false)]  // the teammate's ricochet kill: victim red, no arrow
    [InlineData(false, false, false, false, false, true)] // an enemy's kill: killer red
    public void AKillNoticeShowsHowAndMarksTheEnemyRed(bool byMate, bool byPlayer, bool ricochet, bool arrow, bool victimRed, bool killerRed)
    {
        var (_, feed) = Feed();
        // The arrow follows byPlayer alone. The red name follows byMate: the victim is red when
        // the player's side made the kill, otherwise the killer is.
        feed.SendKillToChat("Shadow", ricochet, "PLAYER-12345", byMate, byPlayer);
        var kill = Assert.Single(Kills(feed));
        Assert.Equal("Shadow", kill.View.killerText!.Text);
        Assert.Equal("PLAYER-12345", kill.View.deadText!.Text);
        Assert.Equal(ricochet, kill.View.ricochetIcon!.ActiveSelf);
        Assert.Equal(!ricochet, kill.View.straightIcon!.ActiveSelf);
        Assert.Equal(arrow, kill.View.arrowIcon!.ActiveSelf);
        Assert.Equal(victimRed, kill.View.deadText.Color == TankControls.EnemyTeamColor);
        Assert.Equal(killerRed, kill.View.killerText.Color == TankControls.EnemyTeamColor);
    }

    [Fact]
    public void TheIconsAndTheVictimFollowTheKillersMeasuredName()
    {
        var (_, feed) = Feed();
        feed.SendKillToChat("W", false, "a", true, false);
        feed.SendKillToChat("WWWWWWWWWWWW", false, "b", true, false);
        var kills = Kills(feed);
        foreach (var k in kills)
        {
            // This is the right end of the killer's name: its left position plus the measured
            // width of the text. Both icons start space1 after it and the victim's name starts
            // space2 after it.
            var x = k.View.killer!.AnchoredPosition.X + k.View.killerText!.PreferredWidth;
            Assert.Equal(x + k.Tuning.space1, k.View.icon1!.AnchoredPosition.X, 3);
            Assert.Equal(x + k.Tuning.space1, k.View.icon2!.AnchoredPosition.X, 3);
            Assert.Equal(x + k.Tuning.space2, k.View.dead!.AnchoredPosition.X, 3);
        }
        // A name of twelve wide letters must push the victim over 200 units further than a name of
        // one letter, which rules out a fixed column.
        Assert.True(kills[1].View.dead!.AnchoredPosition.X > kills[0].View.dead!.AnchoredPosition.X + 200);
    }

    [Fact]
    public void ANoticeShowsItsTimeThenFadesForASecondThenGoes()
    {
        var (f, feed) = Feed();
        feed.SendKillToChat("Viper", false, "Ghost_7", false, false);
        feed.SendConnectionToChat("Nova", false, false);
        f.World.Frame(0.02f);
        var kill = Kills(feed)[0];
        var join = feed.chatPanel!.Transform.Children.Select(c => c.GameObject.GetComponent<ConnectDisconnect>()).OfType<ConnectDisconnect>().Single();
        // The run stops just short of the display time, when the fade animation must still be off.
        // The next 0.2 s passes that time, and one more second covers the fade. The join notice is
        // held to the same timing as the kill.
        f.Run(kill.Tuning.timeToShowKill - 0.1f);
        Assert.False(kill.View.anim!.Enabled);
        Assert.False(join.anim!.Enabled);
        f.Run(0.2f);
        Assert.True(kill.View.anim.Enabled);
        Assert.True(join.anim.Enabled);
        Assert.False(kill.GameObject.IsDestroyed);
        f.Run(1f);
        // A removed notice may show as a destroyed object or as one no longer listed in the world,
        // and either is accepted.
        Assert.True(kill.GameObject.IsDestroyed || !f.World.Objects.Contains(kill.GameObject));
        Assert.True(join.GameObject.IsDestroyed || !f.World.Objects.Contains(join.GameObject));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void AJoinNoticeMarksThePlayerAndColoursEnemiesRed(bool teammate, bool itself, bool arrow)
    {
        var (_, feed) = Feed();
        feed.SendConnectionToChat("IronWolf", teammate, itself);
        // A leave notice takes no flag for the player, so its arrow stays hidden in all three
        // cases.
        feed.SendDisconnectionToChat("Ace", teammate);
        var notices = feed.chatPanel!.Transform.Children.Select(c => c.GameObject.GetComponent<ConnectDisconnect>()).OfType<ConnectDisconnect>().ToList();
        Assert.Equal(2, notices.Count);
        var (join, leave) = (notices[0], notices[1]);
        Assert.Equal(arrow, join.arrowIcon!.ActiveSelf);
        Assert.False(leave.arrowIcon!.ActiveSelf);
        foreach (var n in notices)
        {
            Assert.Equal(!teammate, n.nicknameOut!.Color == TankControls.EnemyTeamColor);
            // The words after the name start space1 beyond its measured width, so they move with
            // the length of the nickname.
            Assert.Equal(n.nick!.AnchoredPosition.X + n.nicknameOut.PreferredWidth + n.space1, n.textConDis!.AnchoredPosition.X, 3);
        }
        Assert.Equal("joined the game", join.conDisOut!.Text);
        Assert.Equal("left the game", leave.conDisOut!.Text);
    }

    [Fact]
    public void TheBattleAnnouncesEveryoneAndReportsKillsWithTheParticipantsNames()
    {
        var f = new BattleFixture(seed: 12);
        var gm = f.Gm;
        // Notices vanish after a while, so they are gathered on every check until the countdown;
        // the set keeps one seen repeatedly from being counted twice.
        var joins = new HashSet<ConnectDisconnect>();
        Assert.True(f.RunUntil(() =>
        {
            foreach (var c in f.World.FindObjectsOfType<ConnectDisconnect>()) joins.Add(c);
            return gm.Stage == MatchStage.Countdown;
        }, 40));
        // Both lists are sorted, since the order in which the participants join is not part of the
        // check.
        Assert.Equal(gm.client.Select(c => c!.Nickname).OrderBy(n => n, StringComparer.Ordinal),
            joins.Select(c => c.nicknameOut!.Text).OrderBy(n => n, StringComparer.Ordinal));
        // No kill is scripted: the battle runs until its own tanks produce one, or the limit of
        // 400 fails the test.
        Assert.True(f.RunUntil(() => f.World.FindObjectsOfType<KillPart>().Count > 0, 400), "someone is killed");
        var kill = f.World.FindObjectsOfType<KillPart>()[0];
        Assert.Contains(gm.client, c => c!.Nickname == kill.View.killerText!.Text);
        Assert.Contains(gm.client, c => c!.Nickname == kill.View.deadText!.Text);
        Assert.False(kill.GetComponent<RectTransform>() is null);
    }
}
