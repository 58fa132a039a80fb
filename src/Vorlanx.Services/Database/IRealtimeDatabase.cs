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
}
