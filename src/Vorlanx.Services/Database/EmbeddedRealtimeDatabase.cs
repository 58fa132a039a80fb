using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Vorlanx.Services.Database;

/// <summary>
/// The realtime database kept on this machine: the JSON tree lives in a SQLite file in the data
/// folder, one row per leaf. One worker thread carries out the calls in the order they were issued;
/// every set is one durable transaction (write-ahead log, synchronous FULL), so a killed process
/// leaves either the old node or the new one, never a mix. On first use the node "Data" is seeded
/// with the default remote configuration.
/// </summary>
public sealed class EmbeddedRealtimeDatabase : IRealtimeDatabase
{
    public const string FileName = "realtime.db";

    private const string SelectNode =
        "SELECT path, value FROM nodes WHERE path = $path OR (path >= $low AND path < $high) ORDER BY rowid";
    private const string DeleteNode =
        "DELETE FROM nodes WHERE path = $path OR (path >= $low AND path < $high)";

    private readonly string _folder;
    private readonly int _seedMinVersion;
    private readonly BlockingCollection<Request> _queue = new();
    private readonly Thread _worker;
    private readonly object _gate = new();
    private bool _closed;
    private SqliteConnection? _connection;

    /// <param name="dataFolder">Folder of the database file; created when missing.</param>
    /// <param name="minVersion">`MinVersion` written when the remote configuration is seeded: the game's own build number.</param>
    public EmbeddedRealtimeDatabase(string dataFolder, int minVersion = RemoteConfigSeed.DefaultMinVersion)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _folder = Path.GetFullPath(dataFolder);
        _seedMinVersion = minVersion;
        FilePath = Path.Combine(_folder, FileName);
        _worker = new Thread(Work) { IsBackground = true, Name = "Vorlanx database" };
        _worker.Start();
    }

    public string FilePath { get; }

    public Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default)
    {
        if (!DbPath.TryParse(path, out _, out var error))
            return Enqueue(new Request(cancellationToken, null, () => DbResult.Failed(error)));
        return Enqueue(new Request(cancellationToken, connection => Read(connection, path), null));
    }

    public Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default)
    {
        if (!DbPath.TryParse(path, out var keys, out var error))
            return Enqueue(new Request(cancellationToken, null, () => DbResult.Failed(error)));
        if (!JsonTree.TryFlatten(json, keys.Length, out var leaves, out error))
            return Enqueue(new Request(cancellationToken, null, () => DbResult.Failed($"Cannot set '{path}': {error}")));
        return Enqueue(new Request(cancellationToken, connection => Write(connection, path, keys, leaves), null));
    }

    /// <summary>Finishes the calls already issued, then closes the file. Later calls fail.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _queue.CompleteAdding();
        }
        if (Thread.CurrentThread != _worker) _worker.Join();
    }

    private Task<DbResult> Enqueue(Request request)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _queue.Add(request);
                return request.Completion.Task;
            }
        }
        return Task.Run(() => DbResult.Failed("The database is closed."));
    }

    private void Work()
    {
        foreach (var request in _queue.GetConsumingEnumerable())
        {
            DbResult result;
            if (request.Token.IsCancellationRequested) result = DbResult.Cancelled();
            else if (request.Local is not null) result = request.Local();
            else
            {
                try
                {
                    result = request.Run!(Connection());
                }
                catch (Exception e)
                {
                    // Start again from a fresh connection: the failure may have left this one unusable.
                    CloseConnection();
                    result = DbResult.Failed(e is OpenException ? e.Message : $"Database error: {e.Message}");
                }
            }
            request.Completion.TrySetResult(result);
        }
        CloseConnection();
        _queue.Dispose();
    }

    private SqliteConnection Connection()
    {
        if (_connection is not null) return _connection;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            Directory.CreateDirectory(_folder);
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, "PRAGMA busy_timeout=10000");
            Execute(connection, "CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)");
            SeedRemoteConfig(connection);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            throw new OpenException($"The database file {FilePath} cannot be opened: {e.Message}", e);
        }
        _connection = connection;
        return connection;
    }

    private void SeedRemoteConfig(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        if (!HasNode(connection, transaction, RemoteConfigSeed.NodePath))
        {
            JsonTree.TryFlatten(RemoteConfigSeed.ToJson(_seedMinVersion), 1, out var leaves, out _);
            Insert(connection, transaction, RemoteConfigSeed.NodePath, leaves);
        }
        transaction.Commit();
    }

    private static DbResult Read(SqliteConnection connection, string path)
    {
        using var command = NodeCommand(connection, null, SelectNode, path);
        var rows = new List<(string, string)>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        try
        {
            return DbResult.Succeeded(JsonTree.Compose(path, rows));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
        {
            return DbResult.Failed($"The value stored at '{path}' is damaged: {e.Message}");
        }
    }

    private static DbResult Write(SqliteConnection connection, string path, string[] keys, List<(string Path, string Raw)> leaves)
    {
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            using (var delete = NodeCommand(connection, transaction, DeleteNode, path)) delete.ExecuteNonQuery();
            // A value stored at an ancestor is replaced by the object that now holds this node.
            using (var deleteAncestor = connection.CreateCommand())
            {
                deleteAncestor.Transaction = transaction;
                deleteAncestor.CommandText = "DELETE FROM nodes WHERE path = $path";
                var parameter = deleteAncestor.Parameters.Add("$path", SqliteType.Text);
                for (var depth = 1; depth < keys.Length; depth++)
                {
                    parameter.Value = string.Join('/', keys, 0, depth);
                    deleteAncestor.ExecuteNonQuery();
                }
            }
            Insert(connection, transaction, path, leaves);
            transaction.Commit();
        }
        return DbResult.Succeeded(JsonTree.Compose(path, leaves.Select(l => (FullPath(path, l.Path), l.Raw))));
    }

    private static void Insert(SqliteConnection connection, SqliteTransaction transaction, string path, List<(string Path, string Raw)> leaves)
    {
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO nodes (path, value) VALUES ($path, $value)";
        var pathParameter = insert.Parameters.Add("$path", SqliteType.Text);
        var valueParameter = insert.Parameters.Add("$value", SqliteType.Text);
        foreach (var (relative, raw) in leaves)
        {
            pathParameter.Value = FullPath(path, relative);
            valueParameter.Value = raw;
            insert.ExecuteNonQuery();
        }
    }

    private static bool HasNode(SqliteConnection connection, SqliteTransaction transaction, string path)
    {
        using var command = NodeCommand(connection, transaction,
            "SELECT EXISTS (SELECT 1 FROM nodes WHERE path = $path OR (path >= $low AND path < $high))", path);
        return Convert.ToInt64(command.ExecuteScalar()) != 0;
    }

    // Every path below a node starts with "node/"; '0' is the character after '/', so the range
    // [node/, node0) holds exactly the node's subtree under SQLite's binary ordering.
    private static SqliteCommand NodeCommand(SqliteConnection connection, SqliteTransaction? transaction, string sql, string path)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.Add("$path", SqliteType.Text).Value = path;
        command.Parameters.Add("$low", SqliteType.Text).Value = path + "/";
        command.Parameters.Add("$high", SqliteType.Text).Value = path + "0";
        return command;
    }

    private static string FullPath(string path, string relative) => relative.Length == 0 ? path : path + "/" + relative;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void CloseConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private sealed class Request(CancellationToken token, Func<SqliteConnection, DbResult>? run, Func<DbResult>? local)
    {
        public CancellationToken Token { get; } = token;
        public Func<SqliteConnection, DbResult>? Run { get; } = run;
        public Func<DbResult>? Local { get; } = local;
        public TaskCompletionSource<DbResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class OpenException(string message, Exception inner) : Exception(message, inner);
}
