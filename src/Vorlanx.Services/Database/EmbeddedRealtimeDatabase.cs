using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorlanx.Services.Database;

/// <summary>
/// The realtime database kept on this machine: the JSON tree lives in a SQLite file in the data
/// folder, one row per leaf. One worker thread carries out the calls in the order they were issued;
/// every set is one durable transaction (write-ahead log, synchronous FULL), so a killed process
/// leaves either the old node or the new one, never a mix. Reads never take the write lock, and
/// opening writes only when the file is new or lacks the node its opener seeds (<see cref="DatabaseSeed"/>:
/// the game's default remote configuration). A file SQLite finds damaged is moved aside untouched
/// (<c>realtime.db.damaged-&lt;UTC time&gt;</c>) and a new one is started; <see cref="Notice"/> says
/// where the old one is, and <see cref="RecoverFromAsync"/> copies what can still be read from it.
/// A file that may not be written (a read-only data folder) is opened for reading only. The file is
/// its owner's alone on Unix.
/// </summary>
public sealed class EmbeddedRealtimeDatabase : IRealtimeDatabase
{
    public const string FileName = "realtime.db";

    /// <summary>Put between the file name and the UTC time of a damaged file that was moved aside.</summary>
    public const string DamagedMarker = ".damaged-";

    private const string SelectNode =
        "SELECT path, value FROM nodes WHERE path = $path OR (path >= $low AND path < $high) ORDER BY rowid";
    private const string DeleteNode =
        "DELETE FROM nodes WHERE path = $path OR (path >= $low AND path < $high)";

    private readonly string _folder;
    private readonly DatabaseSeed? _seed;
    private readonly Action<string>? _warning;
    private readonly BlockingCollection<Request> _queue = new();
    private readonly Thread _worker;
    private readonly object _gate = new();
    private bool _closed;
    private SqliteConnection? _connection;
    private volatile string _notice = "";
    private volatile string? _damagedFile;
    private volatile bool _readOnly;

    /// <param name="dataFolder">Folder of the database file; created when missing.</param>
    /// <param name="seed">The node the database starts with, if any.</param>
    /// <param name="warning">Told once, on the worker thread, when the file was damaged or can only be read.</param>
    public EmbeddedRealtimeDatabase(string dataFolder, DatabaseSeed? seed = null, Action<string>? warning = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _folder = Path.GetFullPath(dataFolder);
        _seed = seed;
        _warning = warning;
        FilePath = Path.Combine(_folder, FileName);
        _worker = new Thread(Work) { IsBackground = true, Name = "Vorlanx database" };
        _worker.Start();
    }

    public string FilePath { get; }

    /// <summary>
    /// What the player should be told about the database, or empty: the file was damaged and set
    /// aside (where it is and how to recover it), or it can only be read so nothing is stored.
    /// </summary>
    public string Notice => _notice;

    /// <summary>Where the damaged file was moved, once this instance has found one; otherwise null.</summary>
    public string? DamagedFile => _damagedFile;

    /// <summary>True when the file could be opened for reading only: every set fails.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>Raised on the worker thread with the new <see cref="Notice"/> each time it is set.</summary>
    public event Action<string>? NoticeRaised;

    public Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default)
    {
        if (!DbPath.TryParse(path, out _, out var error))
            return Enqueue(new Request(null, () => DbResult.Failed(error), cancellationToken));
        return Enqueue(new Request(connection => Read(connection, path), null, cancellationToken));
    }

    public Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default)
    {
        if (!DbPath.TryParse(path, out var keys, out var error))
            return Enqueue(new Request(null, () => DbResult.Failed(error), cancellationToken));
        if (!JsonTree.TryFlatten(json, keys.Length, out var leaves, out error))
            return Enqueue(new Request(null, () => DbResult.Failed($"Cannot set '{path}': {error}"), cancellationToken));
        return Enqueue(new Request(connection => Write(connection, path, keys, leaves), null, cancellationToken));
    }

    public Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(change);
        var keys = new string[paths.Count][];
        for (var i = 0; i < paths.Count; i++)
        {
            if (!DbPath.TryParse(paths[i], out keys[i], out var error))
                return Enqueue(new Request(null, () => DbResult.Failed(error), cancellationToken));
            for (var j = 0; j < i; j++)
            {
                if (Overlap(paths[i], paths[j]))
                    return Enqueue(new Request(null, () => DbResult.Failed($"Cannot update '{paths[i]}' and '{paths[j]}' together: one holds the other."), cancellationToken));
            }
        }
        var copy = paths.ToArray();
        return Enqueue(new Request(connection => Update(connection, copy, keys, change), null, cancellationToken));
    }

    private static bool Overlap(string a, string b) =>
        a == b || a.StartsWith(b + "/", StringComparison.Ordinal) || b.StartsWith(a + "/", StringComparison.Ordinal);

    /// <summary>
    /// Copies every node that can still be read from another database file (such as a damaged one that
    /// was moved aside) into this database, replacing what is stored at the same paths. The other file
    /// is only read. A succeeded result carries <c>{"copied":N,"skipped":M,"damagedRegions":K}</c>:
    /// stored values copied, stored values too broken to use, and stretches of the file that could not be read.
    /// </summary>
    public Task<DbResult> RecoverFromAsync(string file, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Enqueue(new Request(connection => DatabaseRecovery.CopyInto(connection, file, FilePath), null, cancellationToken));
    }

    /// <summary>A setting of the live connection, read with PRAGMA; for checks of durability.</summary>
    internal Task<DbResult> ReadSettingAsync(string pragma)
    {
        if (pragma is not ("journal_mode" or "synchronous" or "busy_timeout"))
            throw new ArgumentOutOfRangeException(nameof(pragma), pragma, "not a setting this database makes");
        return Enqueue(new Request(connection =>
            DbResult.Succeeded(Convert.ToString(Scalar(connection, "PRAGMA " + pragma), CultureInfo.InvariantCulture) ?? ""), null, default));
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
            else result = Carry(request.Run!);
            request.Completion.TrySetResult(result);
        }
        CloseConnection();
        _queue.Dispose();
    }

    private DbResult Carry(Func<SqliteConnection, DbResult> run)
    {
        // A file found damaged while in use is set aside once and the call is carried out on a new one.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return run(Connection());
            }
            catch (SqliteException e) when (IsDamage(e) && attempt == 0 && _connection is not null)
            {
                if (!TrySetAside(e.Message, out var why)) return DbResult.Failed(why);
            }
            catch (Exception e)
            {
                // Start again from a fresh connection: the failure may have left this one unusable.
                CloseConnection();
                // SQLITE_READONLY, but not SQLITE_READONLY_DBMOVED: a file moved away is opened afresh next time.
                if (e is SqliteException s && (s.SqliteErrorCode & 0xFF) == 8 && s.SqliteExtendedErrorCode != 1032)
                {
                    // Some files open for writing and refuse only the first write: from then on this one only reads.
                    MarkReadOnly();
                    return DbResult.Failed(ReadOnlyMessage());
                }
                return DbResult.Failed(e is OpenException ? e.Message : $"Database error: {e.Message}");
            }
        }
    }

    private SqliteConnection Connection()
    {
        if (_connection is not null) return _connection;
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new OpenException($"The database file {FilePath} cannot be opened: the folder {_folder} cannot be made: {e.Message}", e);
        }

        try
        {
            _connection = OpenWritable();
        }
        catch (Exception e) when (e is DamagedException || (e is SqliteException s && IsDamage(s)))
        {
            if (!TrySetAside(e.Message, out var why)) throw new OpenException(why, e);
            _connection = OpenOrExplain(OpenWritable);
        }
        catch (SqliteException e) when (IsDenied(e) && File.Exists(FilePath))
        {
            _connection = OpenOrExplain(OpenReadOnly);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new OpenException($"The database file {FilePath} cannot be opened: {e.Message}", e);
        }
        return _connection;
    }

    private SqliteConnection OpenOrExplain(Func<SqliteConnection> open)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is SqliteException or DamagedException or IOException or UnauthorizedAccessException)
        {
            throw new OpenException($"The database file {FilePath} cannot be opened: {e.Message}", e);
        }
    }

    private SqliteConnection OpenWritable()
    {
        CreateOwnerOnly();
        var connection = NewConnection(FilePath, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout=10000");
            Execute(connection, "PRAGMA synchronous=FULL");
            var readOnly = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            // Asking is a read; only a file not yet in write-ahead mode is switched, which writes.
            if (!string.Equals(Scalar(connection, "PRAGMA journal_mode") as string, "wal", StringComparison.OrdinalIgnoreCase))
            {
                if (readOnly) throw new SqliteException("attempt to write a readonly database", 8);
                Execute(connection, "PRAGMA journal_mode=WAL");
            }
            CheckIntact(connection);
            if (!IsSeeded(connection))
            {
                if (readOnly) throw new SqliteException("attempt to write a readonly database", 8);
                CreateAndSeed(connection);
            }
            if (readOnly) MarkReadOnly();
            // SQLite gives its side files the mode of the database file; files of an older version are closed here.
            foreach (var file in new[] { FilePath, FilePath + "-wal", FilePath + "-shm" }) OwnerOnlyFile.Tighten(file);
            return connection;
        }
        catch
        {
            DisposeWithoutCheckpoint(connection);
            throw;
        }
    }

    /// <summary>A new database starts as an empty file only its owner may read and write (on Unix); SQLite fills it.</summary>
    private void CreateOwnerOnly()
    {
        if (OperatingSystem.IsWindows() || File.Exists(FilePath)) return;
        try
        {
            using var _ = new FileStream(FilePath, OwnerOnlyFile.Options(FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Made meanwhile, or a folder that may not be written: opening says what is wrong.
        }
    }

    private SqliteConnection OpenReadOnly()
    {
        SqliteConnection? connection = null;
        try
        {
            connection = NewConnection(FilePath, SqliteOpenMode.ReadOnly);
            connection.Open();
            Scalar(connection, "PRAGMA journal_mode");
        }
        catch (SqliteException e) when (IsDenied(e))
        {
            // Without the write-ahead side files, and no right to make them, the file can still be read as it stands.
            connection?.Dispose();
            connection = NewConnection(ImmutableUri(FilePath), SqliteOpenMode.ReadOnly);
            connection.Open();
        }
        try
        {
            CheckIntact(connection);
            MarkReadOnly();
            return connection;
        }
        catch
        {
            DisposeWithoutCheckpoint(connection);
            throw;
        }
    }

    internal static SqliteConnection NewConnection(string dataSource, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());

    internal static string ImmutableUri(string file) => new Uri(file).AbsoluteUri + "?immutable=1";

    private static void CheckIntact(SqliteConnection connection)
    {
        var verdict = Scalar(connection, "PRAGMA quick_check") as string;
        if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
            throw new DamagedException($"database disk image is malformed ({verdict})");
    }

    private bool IsSeeded(SqliteConnection connection)
    {
        if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'nodes'"), CultureInfo.InvariantCulture) == 0)
            return false;
        if (_seed is null) return true;
        using var command = NodeCommand(connection, null,
            "SELECT EXISTS (SELECT 1 FROM nodes WHERE path = $path OR (path >= $low AND path < $high))", _seed.NodePath);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
    }

    private void CreateAndSeed(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = "CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)";
            create.ExecuteNonQuery();
        }
        if (_seed is not null && !HasNode(connection, transaction, _seed.NodePath))
            Insert(connection, transaction, _seed.NodePath, _seed.Leaves);
        transaction.Commit();
    }

    private bool TrySetAside(string reason, out string error)
    {
        if (_connection is { } open) DisposeWithoutCheckpoint(open);
        _connection = null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + DamagedMarker + stamp;
        for (var n = 2; File.Exists(target); n++) target = $"{FilePath}{DamagedMarker}{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            // A write-ahead log that holds anything belongs to the old file: it follows it, so the new file
            // does not take it up. The shared-memory index is only a cache of the log.
            var log = new FileInfo(FilePath + "-wal");
            if (log.Exists && log.Length > 0) log.MoveTo(target + "-wal");
            else if (log.Exists) log.Delete();
            File.Delete(FilePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The database file {FilePath} is damaged ({reason}) and cannot be moved aside: {e.Message}";
            return false;
        }
        _damagedFile = target;
        Raise($"The profile database {FilePath} was damaged ({reason}). It is kept as {target} and a new one " +
              $"was started; \"db recover {target}\" copies what can still be read from it.");
        error = "";
        return true;
    }

    private void MarkReadOnly()
    {
        if (_readOnly) return;
        _readOnly = true;
        Raise(ReadOnlyMessage());
    }

    private string ReadOnlyMessage() =>
        $"The profile database {FilePath} can only be read here (is the data folder read-only?): nothing is stored, battle results included.";

    private void Raise(string notice)
    {
        _notice = notice;
        try
        {
            _warning?.Invoke(notice);
            NoticeRaised?.Invoke(notice);
        }
        catch (Exception)
        {
            // A listener's fault must not stop the database.
        }
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB.
    internal static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    // SQLITE_PERM, SQLITE_READONLY, SQLITE_CANTOPEN.
    private static bool IsDenied(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 3 or 8 or 14;

    private static DbResult Read(SqliteConnection connection, string path) => Read(connection, null, path);

    private static DbResult Read(SqliteConnection connection, SqliteTransaction? transaction, string path)
    {
        using var command = NodeCommand(connection, transaction, SelectNode, path);
        var rows = new List<(string, string)>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        try
        {
            foreach (var (leaf, raw) in rows)
            {
                if (!JsonTree.HasWellFormedText(raw))
                    return DbResult.Failed($"The value stored at '{leaf}' is damaged: it holds text that is not valid UTF-16");
            }
            return DbResult.Succeeded(JsonTree.Compose(path, rows));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
        {
            return DbResult.Failed($"The value stored at '{path}' is damaged: {e.Message}");
        }
    }

    private DbResult Write(SqliteConnection connection, string path, string[] keys, List<(string Path, string Raw)> leaves)
    {
        if (_readOnly) return DbResult.Failed(ReadOnlyMessage());
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            Replace(connection, transaction, path, keys, leaves);
            transaction.Commit();
        }
        return DbResult.Succeeded(JsonTree.Compose(path, leaves.Select(l => (FullPath(path, l.Path), l.Raw))));
    }

    private DbResult Update(SqliteConnection connection, string[] paths, string[][] keys,
        Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change)
    {
        if (_readOnly) return DbResult.Failed(ReadOnlyMessage());
        // An immediate transaction takes the write lock before reading, so no other writer slips in between.
        using var transaction = connection.BeginTransaction(deferred: false);
        var before = new string[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var read = Read(connection, transaction, paths[i]);
            if (!read.IsSucceeded) return read;
            before[i] = read.Json;
        }
        IReadOnlyList<string?>? after;
        try
        {
            after = change(before);
        }
        catch (Exception e)
        {
            return DbResult.Failed($"The update of '{string.Join("', '", paths)}' was not made: {e.Message}");
        }
        if (after is not null && after.Count != paths.Length)
            return DbResult.Failed($"The update of '{string.Join("', '", paths)}' gave {after.Count} values for {paths.Length} paths.");
        var stored = (string[])before.Clone();
        if (after is not null)
        {
            var flattened = new List<(string Path, string Raw)>?[paths.Length];
            for (var i = 0; i < paths.Length; i++)
            {
                if (after[i] is not { } json) continue;
                if (!JsonTree.TryFlatten(json, keys[i].Length, out var leaves, out var error))
                    return DbResult.Failed($"Cannot set '{paths[i]}': {error}");
                flattened[i] = leaves;
            }
            for (var i = 0; i < paths.Length; i++)
            {
                if (flattened[i] is not { } leaves) continue;
                Replace(connection, transaction, paths[i], keys[i], leaves);
                stored[i] = JsonTree.Compose(paths[i], leaves.Select(l => (FullPath(paths[i], l.Path), l.Raw)));
            }
            transaction.Commit();
        }
        return DbResult.Succeeded("[" + string.Join(",", stored) + "]");
    }

    /// <summary>Replaces the node at <paramref name="path"/>, and any value stored at its ancestors, with the leaves.</summary>
    internal static void Replace(SqliteConnection connection, SqliteTransaction transaction, string path, string[] keys,
        List<(string Path, string Raw)> leaves)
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
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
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

    internal static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // Closing the last connection checkpoints the write-ahead log into the file; a file that failed is kept as it is.
    private static void DisposeWithoutCheckpoint(SqliteConnection connection)
    {
        if (connection.State == System.Data.ConnectionState.Open)
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        connection.Dispose();
    }

    private void CloseConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private sealed class Request(Func<SqliteConnection, DbResult>? run, Func<DbResult>? local, CancellationToken token)
    {
        public CancellationToken Token { get; } = token;
        public Func<SqliteConnection, DbResult>? Run { get; } = run;
        public Func<DbResult>? Local { get; } = local;
        public TaskCompletionSource<DbResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class OpenException(string message, Exception inner) : Exception(message, inner);

    private sealed class DamagedException(string message) : Exception(message);
}
