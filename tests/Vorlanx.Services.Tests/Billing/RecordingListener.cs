using System.Threading.Channels;
using Vorlanx.Services.Billing;

namespace Vorlanx.Services.Tests.Billing;

/// <summary>Notes every answer of a store, and whether it came inline in a store call, for the test to take in order.</summary>
public sealed class RecordingListener : IBillingListener
{
    [ThreadStatic]
    private static bool t_inCall;

    public abstract record Answer
    {
        /// <summary>True when the answer came on the caller's thread, inside a call made through <see cref="Call"/>.</summary>
        public bool Inline { get; } = t_inCall;
    }

    /// <summary>Makes a store call, noting that answers given during it on this thread are inline.</summary>
    public static void Call(Action call)
    {
        t_inCall = true;
        try { call(); }
        finally { t_inCall = false; }
    }

    public sealed record Initialized(IReadOnlyList<Product> Products) : Answer;
    public sealed record InitializeFailed(string Reason) : Answer;
    /// <param name="LedgerHeldIt">Whether the ledger file already named the purchase when the listener was told.</param>
    public sealed record Completed(Purchase Purchase, bool LedgerHeldIt) : Answer;
    public sealed record Failed(string ProductId, PurchaseFailure Reason, string Message) : Answer;
    public sealed record RestoreFinished(bool Succeeded, int Delivered, string Message) : Answer;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Channel<Answer> _answers = Channel.CreateUnbounded<Answer>();
    private readonly string? _ledgerFile;

    public RecordingListener(string? ledgerFile = null) => _ledgerFile = ledgerFile;

    public void OnInitialized(IReadOnlyList<Product> products) => Add(new Initialized(products));
    public void OnInitializeFailed(string reason) => Add(new InitializeFailed(reason));
    public void OnPurchaseCompleted(Purchase purchase) =>
        Add(new Completed(purchase, _ledgerFile is not null && File.Exists(_ledgerFile) && File.ReadAllText(_ledgerFile).Contains(purchase.PurchaseId, StringComparison.Ordinal)));
    public void OnPurchaseFailed(string productId, PurchaseFailure reason, string message) => Add(new Failed(productId, reason, message));
    public void OnRestoreFinished(bool succeeded, int delivered, string message) => Add(new RestoreFinished(succeeded, delivered, message));

    private void Add(Answer answer) => _answers.Writer.TryWrite(answer);

    /// <summary>The next answer, which must be of kind <typeparamref name="T"/>.</summary>
    public async Task<T> Next<T>() where T : Answer
    {
        var answer = await _answers.Reader.ReadAsync().AsTask().WaitAsync(Patience);
        Assert.False(answer.Inline, $"{answer} came inline, on the caller's thread");
        return Assert.IsAssignableFrom<T>(answer);
    }

    /// <summary>True when no answer is waiting to be taken.</summary>
    public bool IsEmpty => !_answers.Reader.TryPeek(out _);
}
