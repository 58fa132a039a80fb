using System.Threading.Channels;
using Vorlanx.Services.Billing;

namespace Vorlanx.Services.Tests.Billing;

/// <summary>A checkout that answers at once with a set choice, or holds each checkout until the test answers it.</summary>
public sealed class ScriptedCheckout(CheckoutChoice? answerAtOnce = CheckoutChoice.Pay) : ICheckoutPresenter
{
    private readonly Channel<(Product Product, Action<CheckoutChoice> Answer)> _held = Channel.CreateUnbounded<(Product, Action<CheckoutChoice>)>();
    private int _shown;

    public int Shown => Volatile.Read(ref _shown);

    public void Show(Product product, Action<CheckoutChoice> answer)
    {
        Interlocked.Increment(ref _shown);
        if (answerAtOnce is { } choice) answer(choice);
        else _held.Writer.TryWrite((product, answer));
    }

    /// <summary>The next held checkout, once the store has shown it.</summary>
    public (Product Product, Action<CheckoutChoice> Answer) NextHeld()
    {
        var next = _held.Reader.ReadAsync().AsTask();
        Assert.True(next.Wait(TimeSpan.FromSeconds(20)), "no checkout was shown");
        return next.Result;
    }
}
