namespace Vorlanx.Services.Database;

/// <summary>
/// A realtime JSON tree addressed by slash-separated paths such as "User/&lt;id&gt;/nickname".
/// Every call completes on a worker thread, never on the caller's, with a <see cref="DbResult"/>;
/// the returned task itself never faults. Calls from one client are carried out in the order
/// they were issued, so a read issued after a write of this client sees that write.
/// </summary>
public interface IRealtimeDatabase : IDisposable
{
    /// <summary>One-time read of the node at <paramref name="path"/> with its whole subtree.</summary>
    Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default);

    /// <summary>
    /// Replaces the node at <paramref name="path"/> with the JSON text, subtree and all.
    /// JSON null or an empty object removes the node. A succeeded result echoes the stored JSON.
    /// </summary>
    Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default);

    /// <summary>
    /// One atomic read-modify-write of the nodes at <paramref name="paths"/>: no other call, of this
    /// client or another, runs between the read and the write. <paramref name="change"/> gets each
    /// node's JSON ("null" when it holds nothing) and returns the new JSON for each path (null leaves
    /// that node as it is), or null to write nothing. It runs on the database's worker thread, so it
    /// must be quick and touch nothing but its arguments; when it throws, or returns JSON that cannot
    /// be stored, nothing is written and the call fails. A succeeded result's JSON is an array of the
    /// nodes as they stand after the call, in the order of the paths. The paths may not overlap.
    /// </summary>
    Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change,
        CancellationToken cancellationToken = default);
}
