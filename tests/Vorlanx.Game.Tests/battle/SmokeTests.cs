/*
 * Runs a default battle until stage 2 and two seconds beyond, and prints the log messages if that
 * stage is not reached within the limit.
 */
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class SmokeTests
{
    [Fact]
    public void BattleReachesFighting()
    {
        var f = new BattleFixture();
        Assert.True(f.RunUntil(() => f.Gm.Stage == 2, 40), string.Join("\n", f.World.Log.Entries.Select(e => e.Message)));
        f.Run(2);
        Assert.All(f.Gm.tanks, t => Assert.True(t!.canPlay));
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == Vorlanx.Engine.LogLevel.Error);
    }
}
