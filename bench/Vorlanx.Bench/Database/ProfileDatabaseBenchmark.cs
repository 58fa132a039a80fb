using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;

namespace Vorlanx.Bench.Database;

/// <summary>
/// One profile read (the record at User/&lt;id&gt;, parsed) and one whole-record write (a durable
/// transaction) on the embedded database, measured from the call to its completion; beside them the
/// same record read and written with plain Microsoft.Data.Sqlite calls on one connection (one row,
/// the same write-ahead log and synchronous FULL), the floor the service's cost compares with.
/// The database files live in a fresh folder under VORLANX_DATA_DIR, or the system temp folder when it is unset.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
public class ProfileDatabaseBenchmark : IDisposable
{
    private const string Path = "User/BenchmarkPlayer0000000000000";

    private string _folder = "";
    private EmbeddedRealtimeDatabase? _database;
    private SqliteConnection? _raw;
    private SqliteCommand? _rawRead;
    private SqliteCommand? _rawWrite;
    private User _record = new();
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(root)) root = System.IO.Path.GetTempPath();
        _folder = System.IO.Path.Combine(root, "vorlanx-bench-" + Guid.NewGuid().ToString("N"));
        _database = new EmbeddedRealtimeDatabase(_folder, RemoteConfigSeed.Seed());
        _record = new User("PLAYER-48213", 1350, 0, 48210, "1000|2004|3001|0003|4003|1002", "3|2004|4003",
            412, 388, 61, 57, 1, " ");
        Check(_database.SetRawJsonValueAsync(Path, _record.ToJson()).GetAwaiter().GetResult());

        _raw = new SqliteConnection($"Data Source={System.IO.Path.Combine(_folder, "raw.db")};Pooling=False");
        _raw.Open();
        using (var setup = _raw.CreateCommand())
        {
            setup.CommandText =
                "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " +
                "CREATE TABLE records (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);";
            setup.ExecuteNonQuery();
        }
        _rawRead = _raw.CreateCommand();
        _rawRead.CommandText = "SELECT value FROM records WHERE path = $path";
        _rawRead.Parameters.AddWithValue("$path", Path);
        _rawWrite = _raw.CreateCommand();
        _rawWrite.CommandText = "INSERT OR REPLACE INTO records (path, value) VALUES ($path, $value)";
        _rawWrite.Parameters.AddWithValue("$path", Path);
        _rawWrite.Parameters.Add("$value", SqliteType.Text);
        RawWrite(_record);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _rawRead?.Dispose();
        _rawWrite?.Dispose();
        _raw?.Dispose();
        _database?.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public User ReadProfile()
    {
        var result = _database!.GetValueAsync(Path).GetAwaiter().GetResult();
        Check(result);
        if (!User.TryParse(result.Json, out var user, out var why)) throw new InvalidOperationException(why);
        return user;
    }

    [Benchmark]
    public DbResult WriteProfile()
    {
        // A battle result: every write stores a different record.
        _round++;
        var next = ProfileWrites.BattleEnd(_record, _round % 9, _round % 7, _round % 2 == 0, penaltyCharged: false);
        return Check(_database!.SetRawJsonValueAsync(Path, next.ToJson()).GetAwaiter().GetResult());
    }

    [Benchmark]
    public User RawSqliteRead()
    {
        var json = _rawRead!.ExecuteScalar() as string;
        if (!User.TryParse(json, out var user, out var why)) throw new InvalidOperationException(why);
        return user;
    }

    [Benchmark]
    public int RawSqliteWrite()
    {
        _round++;
        return RawWrite(ProfileWrites.BattleEnd(_record, _round % 9, _round % 7, _round % 2 == 0, penaltyCharged: false));
    }

    private int RawWrite(User user)
    {
        using var transaction = _raw!.BeginTransaction(deferred: false);
        _rawWrite!.Transaction = transaction;
        _rawWrite.Parameters["$value"].Value = user.ToJson();
        var rows = _rawWrite.ExecuteNonQuery();
        transaction.Commit();
        return rows;
    }

    private static DbResult Check(DbResult result) =>
        result.IsSucceeded ? result : throw new InvalidOperationException(result.Error);
}
