namespace Vorlanx.Services.Database;

/// <summary>Callback forms of the database calls; the callback always runs on a thread-pool thread.</summary>
public static class RealtimeDatabaseExtensions
{
    public static void GetValue(this IRealtimeDatabase database, string path, Action<DbResult> onCompleted,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        Continue(database.GetValueAsync(path, cancellationToken), onCompleted);
    }

    public static void SetRawJsonValue(this IRealtimeDatabase database, string path, string json,
        Action<DbResult>? onCompleted = null, CancellationToken cancellationToken = default)
    {
        var task = database.SetRawJsonValueAsync(path, json, cancellationToken);
        if (onCompleted is not null) Continue(task, onCompleted);
    }

    public static void Update(this IRealtimeDatabase database, IReadOnlyList<string> paths,
        Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change, Action<DbResult> onCompleted,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        Continue(database.UpdateAsync(paths, change, cancellationToken), onCompleted);
    }

    // ContinueWith without ExecuteSynchronously always queues to the pool, even for a finished task,
    // so the callback never runs inline on the caller's thread.
    private static void Continue(Task<DbResult> task, Action<DbResult> onCompleted) =>
        task.ContinueWith(t => onCompleted(t.Result), CancellationToken.None,
            TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
}
