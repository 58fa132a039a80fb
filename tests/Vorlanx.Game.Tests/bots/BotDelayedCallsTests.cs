using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotDelayedCallsTests
{
    [Fact]
    public void AimResetsComeDueInOrderAcrossAWrappedQueueThatGrows()
    {
        var calls = new BotDelayedCalls();
        // Move the queue's head along first, so the growth below copies a queue that wraps round its end.
        for (var i = 0; i < 200; i++) calls.QueueAimReset(i);
        Assert.True(calls.TakeAimResets(199));
        Assert.Equal(0, calls.PendingAimResets);

        // More resets than the queue first holds, one a step apart.
        const int Many = 600;
        for (var i = 0; i < Many; i++) calls.QueueAimReset(1000 + i * 0.02);
        Assert.Equal(Many, calls.PendingAimResets);
        for (var i = 0; i < Many; i++)
        {
            var due = 1000 + i * 0.02;
            Assert.False(calls.TakeAimResets(due - 1e-3), $"reset {i} came early");
            Assert.True(calls.TakeAimResets(due), $"reset {i} was not due at its time");
            Assert.Equal(Many - i - 1, calls.PendingAimResets);
        }
        Assert.False(calls.TakeAimResets(double.MaxValue));
    }

    [Fact]
    public void AResetJustAheadOfTheStepTimeCountsAsDueAndAllThatAreDueGoAtOnce()
    {
        var calls = new BotDelayedCalls();
        calls.QueueAimReset(1.0);
        calls.QueueAimReset(1.0 + 5e-8); // a rounding error ahead of the step
        calls.QueueAimReset(1.5);
        Assert.True(calls.TakeAimResets(1.0));
        Assert.Equal(1, calls.PendingAimResets);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHoldsReturnAndTheSoftTurnEndsOnceAtTheirTime(bool allowShoot)
    {
        var calls = new BotDelayedCalls();
        Func<double, bool> take = allowShoot ? calls.TakeAllowShoot : calls.TakeEndTurn;
        Assert.False(take(100)); // nothing pending
        if (allowShoot) calls.AllowShootAt(2.0); else calls.EndTurnAt(2.0);
        Assert.False(take(1.99));
        Assert.True(take(2.0));
        Assert.False(take(3.0)); // once only

        if (!allowShoot)
        {
            calls.EndTurnAt(4.0);
            calls.CancelEndTurn();
            Assert.False(take(5.0));
        }
    }
}
