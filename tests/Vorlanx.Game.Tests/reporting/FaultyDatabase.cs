using Vorlanx.Services.Database;

namespace Vorlanx.Game.Tests.Reporting;

/// <summary>One call seen by <see cref="FaultyDatabase"/>: "get", "set" or "update", its (first) path, and its number among calls of that kind (from 1).</summary>
internal readonly record struct DbCall(string Kind, string Path, int Number);

/// <summary>
/// The real database with chosen calls failing, and completions that can be held back (a held
/// write is stored at once; only its confirmation waits).
/// </summary>
internal sealed class FaultyDatabase(IRealtimeDatabase inner) : IRealtimeDatabase
{
    public const string InjectedFailure = "the storage refused the call";

    private int _gets;
    private int _sets;
    private int _updates;

    public Func<DbCall, bool> Fails { get; init; } = _ => false;

    /// <summary>Writes issued while this is set confirm only once it completes.</summary>
    public TaskCompletionSource? HoldWrites { get; set; }

    /// <summary>Reads issued while this is set complete only once it completes.</summary>
    public TaskCompletionSource? HoldReads { get; set; }

    public async Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default)
    {
        var call = new DbCall("get", path, Interlocked.Increment(ref _gets));
        var hold = HoldReads;
        if (Fails(call)) return await Task.Run(() => DbResult.Failed(InjectedFailure));
        var result = await inner.GetValueAsync(path, cancellationToken);
        if (hold is not null) await hold.Task.ConfigureAwait(false);
        return result;
    }

    public async Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default)
    {
        var call = new DbCall("set", path, Interlocked.Increment(ref _sets));
        var hold = HoldWrites;
        if (Fails(call)) return await Task.Run(() => DbResult.Failed(InjectedFailure));
        var result = await inner.SetRawJsonValueAsync(path, json, cancellationToken);
        if (hold is not null) await hold.Task.ConfigureAwait(false);
        return result;
    }

    public async Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change,
        CancellationToken cancellationToken = default)
    {
        var call = new DbCall("update", paths.Count > 0 ? paths[0] : "", Interlocked.Increment(ref _updates));
        var hold = HoldWrites;
        if (Fails(call)) return await Task.Run(() => DbResult.Failed(InjectedFailure));
        var result = await inner.UpdateAsync(paths, change, cancellationToken);
        if (hold is not null) await hold.Task.ConfigureAwait(false);
        return result;
    }

    public void Dispose() => inner.Dispose();
}
