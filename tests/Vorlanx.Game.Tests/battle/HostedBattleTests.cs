/*
 * Runs battles in which two seats belong to remote people and checks what a host must provide.
 * Hosted registers a seat plan, starts the battle and gives tanks 0 and 1 a scripted button source
 * in place of their bots. The tests then listen to the manager's events, or read its stage, while
 * simulated time passes. They cover a whole match, the limit on waiting for people, and how often
 * a source is asked for buttons.
 */
using Vorlanx.Battle;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

/// <summary>A battle hosted for people elsewhere: seats from the plan, buttons from a source, events for the wire.</summary>
public class HostedBattleTests
{
    private sealed class HoldForward : ITankButtons
    {
        public int Presses;

        /// <summary>
        /// Keeps the tank driving forward and sets the shoot button only on presses 50, 100 and so
        /// on; on the others the button is set to false.
        /// </summary>
        public void Press(TankControls tank)
        {
            Presses++;
            tank.Hold(TankControls.UpBit);
            tank.Hold(TankControls.ShootBit, Presses % 50 == 0);
        }
    }

    private static (GameHarness Game, GameManager Gm, HoldForward[] People) Hosted(Func<bool>? ready = null, int seed = 3)
    {
        var game = new GameHarness(seed);
        // The plan has to be registered before StartBattle, and the TankSpawned handler attached
        // before frames run, or a tank could appear without its seat or its buttons.
        game.World.Services.Set(new SeatPlan
        {
            People = [new SeatPerson("ALICE", 1001, 2001, 1), new SeatPerson("BOB", 0, 0, 0), null, null],
            Ready = ready ?? (static () => true),
        });
        var gm = game.StartBattle(1);
        var people = new[] { new HoldForward(), new HoldForward() };
        gm.TankSpawned += tank =>
        {
            // Seats 2 and 3 are null in the plan and keep their bots; disabling the bot on 0 and 1
            // stops it competing with the button source.
            if (tank.Id > 1) return;
            tank.GetComponent<TankBot>()!.Enabled = false;
            tank.DriveWith(people[tank.Id]);
        };
        return (game, gm, people);
    }

    [Fact]
    public void A_hosted_match_seats_the_plan_plays_to_seven_and_ends_without_a_local_player()
    {
        var (game, gm, people) = Hosted();
        Assert.Equal(MatchAuthority.Host, gm.Authority);
        Assert.Equal("ALICE", gm.client[0]!.Nickname);
        Assert.Equal((1001, 2001, 1), (gm.client[0]!.TankSkin, gm.client[0]!.TankSticker, gm.client[0]!.TankEffect));
        Assert.Equal("BOB", gm.client[1]!.Nickname);
        Assert.All(gm.client, c => Assert.NotNull(c));

        var announced = new List<int>();
        gm.SeatAnnounced += announced.Add;
        var fired = 0;
        var ended = 0;
        var kills = 0;
        gm.ShellFired += (_, shell) => { fired++; Assert.Equal(0, shell.NetId); };
        gm.ShellEnded += (_, destroyed) => { ended++; if (destroyed is not null) kills++; };
        var finished = 0;
        gm.MatchFinished += () => finished++;
        var sawLocal = false;
        Assert.True(game.RunUntil(() =>
        {
            sawLocal |= gm.tanks.Any(t => t is { isLocalPlayer: true });
            return finished > 0;
        }, 3600));

        Assert.Equal(3, announced.Count);
        Assert.Equal([1, 2, 3], announced.Order());
        Assert.False(sawLocal);
        Assert.True(gm.score[0] == 7 || gm.score[1] == 7);
        Assert.Equal(MatchStage.MatchOver, gm.Stage);
        // A hosted world loads no next scene and reports nothing.
        Assert.Null(gm.asyncLoad);
        Assert.All(people, p => Assert.True(p.Presses > 0));
        game.Run(6);
        Assert.Equal(1, finished);
        Assert.True(fired > 0);
        // A shell has either ended or is still flying, so the two groups must add up to the shells
        // fired.
        Assert.Equal(fired, ended + game.World.Objects.Count(o => o.GetComponent<Bullet>() is { } b && !o.IsDestroyed));
        Assert.Equal(gm.client.Sum(c => c!.Kills), kills);
    }

    [Fact]
    public void The_first_countdown_waits_for_the_people_but_not_for_ever()
    {
        var here = false;
        var (game, gm, _) = Hosted(() => here);
        Assert.False(game.RunUntil(() => gm.Stage == MatchStage.Countdown, 20));
        here = true;
        Assert.True(game.RunUntil(() => gm.Stage == MatchStage.Countdown, 1));

        var (late, lateGm, _) = Hosted(static () => false, seed: 4);
        // The wait is therefore capped somewhere between 18 and 38 seconds, even though Ready
        // keeps answering false.
        Assert.False(late.RunUntil(() => lateGm.Stage == MatchStage.Countdown, 18));
        Assert.True(late.RunUntil(() => lateGm.Stage == MatchStage.Countdown, 20));
    }

    [Fact]
    public void A_seat_with_a_button_source_is_pressed_once_per_physics_step()
    {
        var (game, gm, people) = Hosted();
        Assert.True(game.RunUntil(() => gm.Stage == MatchStage.Fighting, 60));
        var before = people[0].Presses;
        // Frames of two and a half steps: the source is asked once per step, never per frame.
        game.FrameSeconds = 0.05f;
        // Ten frames of 0.05 s make 0.5 s, which is 25 steps of 0.02 s; asking once per frame
        // would give 10.
        game.Frames(10);
        Assert.Equal(25, people[0].Presses - before);
    }
}
