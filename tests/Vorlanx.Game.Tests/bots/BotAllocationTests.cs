using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotAllocationTests
{
    [Theory]
    [InlineData(2, 3, 0.02f)]
    [InlineData(3, 5, 0.1f)] // five physics steps a frame
    public void ASteadyBotBattleAllocatesNothingFromFrameToFrame(int map, int seed, float frameSeconds)
    {
        var game = Vorlanx.Scenes.GameHarness.Battle(map, seed, frameSeconds: frameSeconds);
        var gm = game.Gm!;
        gm.client[0]!.aiType = TankBot.AutopilotAiType;
        Assert.True(game.RunUntil(() => gm.Stage == MatchStage.Fighting, 60));
        game.Run(3); // every tank can play; pools, lists and the JIT have settled
        // Guns stay empty, so no shell or effect is made: the frames left are the steady ones.
        foreach (var t in gm.tanks) if (t is not null) t.UnloadForTest();
        // A first stretch of steady frames lets the pools (the brain's and the physics' contacts) reach their size.
        var physics = game.World.Physics;
        var contacts = 0;
        for (var i = 0; i < (int)(20 / frameSeconds); i++)
        {
            game.Frame();
            contacts = Math.Max(contacts, physics.ContactCount);
        }

        // Windows of 5 s of steady frames. Code that allocates as it runs spends in every window; a window
        // with nothing spent shows that the frames themselves allocate nothing. (The runtime may, once, spend
        // on this thread as it recompiles hot code; that is why one clean window is asked for, not all four.)
        var windows = new List<string>();
        var clean = false;
        var frames = 0;
        var decisions = 0;
        var ticks = 0;
        var start = gm.tanks[1]!.Transform.Position;
        var perWindow = (int)(5 / frameSeconds);
        for (var w = 0; w < 4 && !clean && gm.Stage == MatchStage.Fighting; w++)
        {
            long bytes = 0;
            var spenders = new List<string>();
            for (var i = 0; i < perWindow && gm.Stage == MatchStage.Fighting; i++)
            {
                var tick = gm.time;
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                // More touching pairs than ever before grow the physics' contact pool; every other frame counts,
                // the once-a-second countdown ticks with them.
                var morePairs = physics.ContactCount > contacts;
                contacts = Math.Max(contacts, physics.ContactCount);
                if (gm.time != tick) ticks++;
                if (morePairs || gm.Stage != MatchStage.Fighting) continue;
                bytes += spent;
                if (spent > 0) spenders.Add($"frame {i}: {spent} B");
                frames++;
                if (gm.tanks[1] is { } t && t.btUp | t.btDown | t.btLeft | t.btRight) decisions++;
            }
            clean = bytes == 0 && spenders.Count == 0;
            windows.Add($"window {w + 1}: {bytes} B ({string.Join(", ", spenders)})");
        }
        var moved = gm.tanks[1] is { } bot ? (bot.Transform.Position - start).Length() : 0;
        Assert.True(frames > perWindow / 2, $"only {frames} steady frames");
        Assert.True(decisions > frames / 2, "the bots drive");
        Assert.True(ticks >= 4, $"the countdown ticked {ticks} times");
        Assert.True(moved > 1, "the bots move");
        Assert.True(clean, string.Join("; ", windows));
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(4, 11)]
    public void AFightWithShotsKillsAndNoticesAllocatesNothingButThePhysicsLibrarysOwn(int map, int seed)
    {
        // Shells, blasts, wrecks, markers, kill notices, banners and delayed calls all come from pools made with the
        // battle. The physics library allocates on its own (its sweeps of fast shells make two small arrays per
        // swept pair each step): its bytes are counted apart and left out.
        var game = Vorlanx.Scenes.GameHarness.Battle(map, seed);
        var gm = game.Gm!;
        gm.client[0]!.aiType = TankBot.AutopilotAiType;
        var physics = game.World.Physics;
        var shells = 0;
        gm.ShellFired += (_, _) => shells++;
        var chat = gm.killFeed!.chatPanel!.Transform;
        // The first fight lets the JIT settle.
        Assert.True(game.RunUntil(() => gm.Stage == MatchStage.Fighting, 60));
        Assert.True(game.RunUntil(() => gm.Stage != MatchStage.Fighting, 200));

        var windows = new List<string>();
        var cleanWithKills = false;
        var perWindow = (int)(10 / Vorlanx.Engine.GameClock.FixedStep);
        for (var w = 0; w < 40 && !cleanWithKills && gm.Stage != MatchStage.MatchOver; w++)
        {
            long bytes = 0;
            int frames = 0, notices = 0;
            var shellsBefore = shells;
            var killsBefore = gm.client.Sum(c => c?.Kills ?? 0);
            var spenders = new List<string>();
            while (frames < perWindow && gm.Stage != MatchStage.MatchOver)
            {
                if (gm.Stage != MatchStage.Fighting) { game.Frame(); continue; }
                var shown = chat.ChildCount;
                var library = physics.LibraryAllocatedBytes;
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                var spent = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - library);
                if (chat.ChildCount > shown) notices++;
                if (spent > 0) spenders.Add($"frame {frames}: {spent} B");
                bytes += spent;
                frames++;
            }
            var kills = gm.client.Sum(c => c?.Kills ?? 0) - killsBefore;
            windows.Add($"window {w + 1}: {bytes} B, {shells - shellsBefore} shells, {kills} kills, {notices} notices ({string.Join(", ", spenders)})");
            cleanWithKills = bytes == 0 && kills > 0 && notices > 0 && shells - shellsBefore > 2;
        }
        Assert.True(cleanWithKills, string.Join("; ", windows));
    }

    [Fact]
    public void TheBrainsDecisionsAndTurnsAllocateNothing()
    {
        var field = new BotField(seed: 4, map: 2, clearWalls: false);
        var b = field.Bot(0); // decisions by hand
        b.UseProfile(3);
        b.SetForTest(outputDelay: 0.1f);
        var drove = false;
        var run = () =>
        {
            for (var i = 0; i < 50; i++)
            {
                var decision = b.AIchooseBools();
                while (decision.MoveNext()) { }
                var turn = b.RotateTank(i % 2 == 0, 0.2f, i % 3 == 0);
                while (turn.MoveNext()) { }
                b.MoveTo();
                b.AimTo();
                drove |= b.Tank.btUp || b.Tank.btLeft || b.Tank.btRight;
                b.LetGo(); // no frame runs: end the turns the decisions started
            }
        };
        // The pools fill; with no frame run, the delayed resets pile up, so their queue grows here, not below.
        for (var i = 0; i < 3; i++) run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(drove, "the decisions drove");
    }
}
