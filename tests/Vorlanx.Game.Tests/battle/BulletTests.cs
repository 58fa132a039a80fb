/*
 * Fires shells in a running match and checks their bounces, kills, friendly hits, lifetime and
 * flight over water. Tests start with Fighting, which brings the match to its fighting stage, then
 * set up walls and tanks around Origin and clone a shell with Fire. After that they step the world
 * and read the shell's velocity, its bounce count in times, or whether its object is destroyed.
 * Where a tank is the target, one frame runs between placing it and firing. Tanks 0 and 2 are on
 * one side, 1 and 3 on the other.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

/// <summary>Shells fired on open ground far outside the map, with test walls placed around them.</summary>
public class BulletTests
{
    private static readonly Vector2 Origin = new(400, 300);

    private static BattleFixture Fighting()
    {
        var f = new BattleFixture(5);
        // Fails here if the match does not reach the stage within 40 seconds, so a stalled start
        // is not mistaken for a shell problem.
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(1.1f);
        return f;
    }

    /// <summary>
    /// The position is the wall's centre and the size its full extent: a wall 1 thick at x + 10
    /// turns its near face to the shell at x + 9.5.
    /// </summary>
    private static void Wall(World w, Vector2 pos, Vector2 size)
    {
        var go = w.CreateObject("TestWall");
        go.Layer = Layers.Richo;
        go.Transform.Position = new Vector3(pos, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    /// <summary>
    /// Rotation 0 flies up, -90 right and 90 left. The template is taken from tank 0 whoever
    /// shoots; only Id says whose shell it is, so it is set before the next frame can bring a hit.
    /// </summary>
    private static Bullet Fire(BattleFixture f, int shooterId, Vector2 at, float rotation)
    {
        var template = f.Tank(0).View.bulletTemplate!;
        var go = f.World.Instantiate(template, new Vector3(at, 0), rotation);
        var b = go.GetComponent<Bullet>()!;
        b.Id = shooterId;
        return b;
    }

    /// <summary>Puts a tank somewhere and holds it there (bots would drive off).</summary>
    private static void Place(TankControls t, Vector2 at)
    {
        t.Transform.Position = new Vector3(at, 0);
        t.rb!.Velocity = Vector2.Zero;
        t.rb.BodyType = RigidbodyType2D.Static;
    }

    private static int Explosions(BattleFixture f) => f.World.Objects.Count(o => o.Name == "BulletExplosion");

    [Fact]
    public void ABounceKeepsTheSpeedAndTheSecondWallEndsTheShell()
    {
        var f = Fighting();
        Wall(f.World, Origin + new Vector2(10, 0), new Vector2(1, 80));
        Wall(f.World, Origin + new Vector2(-10, 0), new Vector2(0.2f, 80)); // thin
        var b = Fire(f, 0, Origin, -60); // up-right, 30° off the wall's normal
        f.World.Frame(0.02f);
        Assert.Equal(b.speed, b.rb!.Velocity.Length(), 3);
        Assert.True(f.RunUntil(() => b.times == 1, 2));
        f.World.Frame(0.02f);
        var v = b.rb.Velocity;
        Assert.Equal(b.speed, v.Length(), 3);
        Assert.True(v.X < 0 && v.Y > 0, $"reflected to {v}");
        // At rotation -60 the direction is (0.87, 0.5). A vertical wall turns round only the X
        // part, so the Y share stays 0.5, which is sin 30°.
        Assert.Equal(MathF.Sin(30 * Mathx.Deg2Rad), v.Y / b.speed, 2);
        // Counted after the bounce, so the one extra explosion at the end belongs to the shell's
        // end and not to the first wall.
        var before = Explosions(f);
        Assert.True(f.RunUntil(() => b.GameObject.IsDestroyed, 2));
        // The shell ended on the near side of the thin wall's centre line, so it did not slip
        // through between two steps.
        Assert.True(b.Transform.Position.X > Origin.X - 10);
        f.World.Frame(0.02f);
        Assert.Equal(before + 1, Explosions(f));
    }

    [Theory]
    [InlineData(-90f)] // straight at the first wall and straight back
    [InlineData(-60f)] // 30° off the walls' normal
    [InlineData(-120f)]
    public void BetweenTwoWallsAShellTurnsOnceAndEndsWhereItMeetsTheSecond(float rotation)
    {
        var f = Fighting();
        Wall(f.World, Origin + new Vector2(10, 0), new Vector2(1, 80));
        Wall(f.World, Origin + new Vector2(-10, 0), new Vector2(1, 80));
        var b = Fire(f, 0, Origin, rotation);
        var turns = 0;
        var goingRight = true;
        var last = b.Transform.Position;
        // 200 steps of 0.02 s are 4 s, less than the five seconds a shell lives, so one that ends
        // inside the loop was ended by a wall and not by its age.
        for (var step = 0; step < 200 && !b.GameObject.IsDestroyed; step++)
        {
            // Noted before the step, so after the loop it holds the last place the shell was in
            // while still flying.
            last = b.Transform.Position;
            f.World.Frame(0.02f);
            if (b.GameObject.IsDestroyed || b.rb!.Velocity.X > 0 == goingRight) continue;
            goingRight = !goingRight;
            turns++;
        }
        Assert.True(b.GameObject.IsDestroyed, "the shell was still flying after 4 s between walls 20 apart");
        Assert.Equal(1, turns);
        Assert.Equal(1, b.times);
        // It ended on its way left, at the second wall (its face at x - 9.5), not back at the first.
        Assert.InRange(last.X, Origin.X - 9.6f, Origin.X - 8f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEnemyHitIsAKillAndAfterABounceARicochetKill(bool bounce)
    {
        var f = Fighting();
        var enemy = f.Tank(1);
        if (bounce)
        {
            // The wall's lower face is at y + 7.5. The shell goes up from Origin, turns there and
            // comes back down through its starting point to the tank at y - 6. Without the bounce
            // the tank stands at y + 6, straight in its path.
            Wall(f.World, Origin + new Vector2(0, 8), new Vector2(20, 1));
            Place(enemy, Origin + new Vector2(0, -6));
        }
        else Place(enemy, Origin + new Vector2(0, 6));
        f.World.Frame(0.02f);
        Fire(f, 2, Origin, 0);
        Assert.True(f.RunUntil(() => enemy.GameObject.IsDestroyed, 3));
        f.World.Frame(0.02f);
        // Single also checks that one hit gives one kill notice. The kill goes to client 2, whose
        // id the shell carries, and the death to client 1.
        var notice = f.World.FindObjectsOfType<KillPart>().Single();
        Assert.Equal(bounce, notice.View.ricochetIcon!.ActiveSelf);
        Assert.Equal(1, f.Gm.client[2]!.Kills);
        Assert.Equal(1, f.Gm.client[1]!.Deaths);
    }

    [Theory]
    [InlineData(2)] // a teammate
    [InlineData(0)] // the shooter itself, after a bounce
    public void AFriendlyTankOnlySpendsTheShell(int targetId)
    {
        var f = Fighting();
        var friend = f.Tank(targetId);
        Wall(f.World, Origin + new Vector2(0, 8), new Vector2(20, 1));
        Place(friend, Origin + new Vector2(0, -5));
        f.World.Frame(0.02f);
        var b = Fire(f, 0, Origin + new Vector2(0, 1), 0);
        Assert.True(f.RunUntil(() => b.GameObject.IsDestroyed, 3));
        // One bounce and no more: the shell came back off the wall and was spent on the tank
        // below.
        Assert.Equal(1, b.times);
        // Leaves time for a late kill to show before the tank and its deaths are checked.
        f.Run(0.5f);
        Assert.True(friend.GameObject.Exists);
        Assert.Equal(0, f.Gm.client[targetId]!.Deaths);
    }

    [Fact]
    public void AnEnemyThatCannotPlayStillSpendsTheShell()
    {
        var f = Fighting();
        var enemy = f.Tank(3);
        // The tank can no longer play but still stands in the way: the shell must end on it
        // without destroying it.
        enemy.StopFighting();
        Place(enemy, Origin + new Vector2(0, 6));
        f.World.Frame(0.02f);
        var b = Fire(f, 0, Origin, 0);
        Assert.True(f.RunUntil(() => b.GameObject.IsDestroyed, 3));
        Assert.True(enemy.GameObject.Exists);
    }

    [Fact]
    public void AShellEndsByItselfAfterFiveSecondsAndTwoShellsEndEachOther()
    {
        var f = Fighting();
        // The lone shell flies 100 above the other two, out of their way. Those start 10 apart and
        // head for each other.
        var lone = Fire(f, 0, Origin + new Vector2(0, 50), 90);
        var a = Fire(f, 0, Origin + new Vector2(-5, -50), -90);
        var c = Fire(f, 1, Origin + new Vector2(5, -50), 90);
        f.Run(1);
        Assert.True(a.GameObject.IsDestroyed && c.GameObject.IsDestroyed);
        // Makes 4.9 s in all, just under the lifetime; the 0.2 s that follow take it to 5.1.
        f.Run(3.9f);
        Assert.True(lone.GameObject.Exists);
        f.Run(0.2f);
        Assert.True(lone.GameObject.IsDestroyed);
    }

    /// <summary>Fires one shell from inside the first physics step it runs in, as a tank does.</summary>
    private sealed class Gunner : Behaviour
    {
        public Func<Bullet>? fire;
        public Bullet? shell;

        protected override void FixedUpdate()
        {
            // The null check on shell limits it to a single shot. The one on fire covers steps
            // that run before the test has set it.
            if (shell is null && fire is not null) shell = fire();
        }
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)] // five physics steps a frame; the shell is fired in the first
    public void AShellFiredInAPhysicsStepFliesFiveSecondsAtAnyFrameRate(float frameSeconds)
    {
        var f = Fighting();
        // Set only after Fighting, so the match gets to this point at the same frame length in
        // both cases.
        f.Game.FrameSeconds = frameSeconds;
        var start = Origin + new Vector2(0, 50);
        var gunner = f.World.CreateObject("Gunner").AddComponent<Gunner>();
        gunner.fire = () => Fire(f, 0, start, 90);
        Assert.True(f.RunUntil(() => gunner.shell is { GameObject.IsDestroyed: true }, 7));
        var shell = gunner.shell!;
        // The shell flies straight and meets nothing, so the distance from start to end is its
        // whole path.
        var flown = Vector2.Distance(start, new Vector2(shell.Transform.Position.X, shell.Transform.Position.Y));
        // 250 steps of flight; a shell that lived on to the end of a long frame would fly further.
        Assert.Equal(shell.speed * shell.destroyAfter, flown, 0.1f);
    }

    [Fact]
    public void ShellsFlyOverWaterButTanksDoNotDriveThroughIt()
    {
        var f = Fighting();
        var water = f.World.CreateObject("Water");
        water.Layer = Layers.Thru;
        water.Transform.Position = new Vector3(Origin + new Vector2(0, 6), 0);
        // Covers y + 5 to y + 7. The shell starts below it and has to be past y + 8 after 0.6 s
        // with no bounce counted.
        water.AddComponent<BoxCollider2D>().Size = new Vector2(20, 2);
        var b = Fire(f, 0, Origin, 0);
        f.Run(0.6f);
        Assert.True(b.GameObject.Exists);
        Assert.Equal(0, b.times);
        Assert.True(b.Transform.Position.Y > Origin.Y + 8);

        var t = f.Tank(0);
        Place(t, Origin + new Vector2(0, 1));
        t.Transform.Rotation = 0;
        t.Hold(TankControls.UpBit);
        f.Run(3);
        Assert.True(t.Transform.Position.Y < Origin.Y + 6 - 1, $"tank at {t.Transform.Position.Y}");
    }
}
