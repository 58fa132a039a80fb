using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class AutopilotBadgeTests
{
    [Fact]
    public void TheBadgeLeavesWithThePlayersTankAndReturnsWithTheNextRoundsTank()
    {
        var f = new BattleFixture(seed: 5);
        var badge = f.Gm.uiManager!.View.autopilotBadge!;
        f.World.Input.TapKey(Key.F2);
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Fighting, 40));
        f.Run(1.1f); // the tanks are let go a second into the round
        Assert.True(badge.ActiveSelf);

        var first = f.Tank(0);
        first.Destroyed(1, false);
        f.Frame();
        Assert.False(badge.ActiveSelf, "the badge stays on a destroyed tank");
        // The teammate fights on: the badge stays off while the round lasts.
        Assert.NotNull(f.Gm.tanks[2]);
        f.Run(0.5f);
        Assert.False(badge.ActiveSelf);

        // Its team lost the round when the teammate falls too; the next round's tank brings the badge back.
        f.Gm.tanks[2]!.Destroyed(1, false);
        Assert.True(f.RunUntil(() => f.Gm.tanks[0] is { } t && t != first && t.GameObject.Exists, 60));
        f.Frame();
        Assert.True(badge.ActiveSelf);
        Assert.True(f.Gm.client[0]!.aiType > 0);
    }
}
