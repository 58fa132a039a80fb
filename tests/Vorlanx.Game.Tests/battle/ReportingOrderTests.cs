using Vorlanx.Domain;
using Vorlanx.Game.Tests.Reporting;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class ReportingOrderTests
{
    [Fact]
    public void TheEndChangeWaitsUntilTheStartChangeIsConfirmed()
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var f = new ReportingFixture();
        Assert.True(f.Installed);
        f.Store(new User("ACE", 320, 12, 1000, "1000|2004|3001", "0|2004|3001", 40, 30, 5, 4, 1, "ace@example.com"));
        var updates = 0;
        f.Wrap(inner => new FaultyDatabase(inner)
        {
            Fails = call =>
            {
                if (call.Kind == "update") Interlocked.Increment(ref updates);
                return false;
            },
            HoldWrites = hold, // the start write is stored, its confirmation held back
        });
        var gm = f.StartBattle();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref updates) == 1, TimeSpan.FromSeconds(20))); // the start change
        f.World.Frame(0.02f);

        gm.client[0]!.Kills = 3;
        gm.MatchEnded(true);
        for (var i = 0; i < 20; i++)
        {
            f.World.Frame(0.02f);
            Assert.Equal(1, Volatile.Read(ref updates)); // no end change before the start change is known
            Assert.False(f.LobbyButtonShown);
        }

        hold.SetResult();
        Assert.True(f.Settle(() => f.LobbyButtonShown));
        Assert.Equal(2, Volatile.Read(ref updates));
        Assert.Equal(30, f.ReadProfile().deaths); // the penalty was charged, so it is taken back
    }
}
