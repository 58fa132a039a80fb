using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorlanx.Services.Database;

/// <summary>
/// Reads what can still be read from a database file, damaged or not, and stores it in another.
/// Rows are read in rowid order; where a stretch of the file cannot be read, the reader seeks past
/// it (each seek starts again from the root of the table) and carries on with the next readable row.
/// </summary>
internal static class DatabaseRecovery
{
    public static DbResult CopyInto(SqliteConnection target, string file, string targetFile)
    {
        string source;
        try
        {
            source = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return DbResult.Failed($"The file name '{file}' is not usable: {e.Message}");
        }
        if (string.Equals(source, targetFile, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            return DbResult.Failed($"{source} is the database in use; name another file to copy from.");
        if (!File.Exists(source)) return DbResult.Failed($"There is no file {source}.");

        List<(string Path, string Raw)> rows;
        int skipped, damagedRegions;
        try
        {
            using var connection = OpenSource(source);
            rows = ReadRows(connection, out skipped, out damagedRegions);
        }
        catch (SqliteException e)
        {
            return DbResult.Failed($"Nothing can be read from {source}: {e.Message}");
        }

        using (var transaction = target.BeginTransaction(deferred: false))
        {
            foreach (var (path, raw) in rows)
                EmbeddedRealtimeDatabase.Replace(target, transaction, path, path.Split('/'), [("", raw)]);
            transaction.Commit();
        }
        return DbResult.Succeeded($$"""{"copied":{{rows.Count}},"skipped":{{skipped}},"damagedRegions":{{damagedRegions}}}""");
    }

    private static SqliteConnection OpenSource(string file)
    {
        // Without a write-ahead log beside it the file is read as it stands, and nothing is made next to it.
        var immutable = !File.Exists(file + "-wal");
        var connection = EmbeddedRealtimeDatabase.NewConnection(
            immutable ? EmbeddedRealtimeDatabase.ImmutableUri(file) : file, SqliteOpenMode.ReadOnly);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'nodes'";
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) throw new SqliteException("it holds no table of nodes", 26);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static List<(string, string)> ReadRows(SqliteConnection connection, out int skipped, out int damagedRegions)
    {
        var rows = new List<(string, string)>();
        skipped = 0;
        damagedRegions = 0;
        long after = 0;
        while (true)
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT rowid, path, value FROM nodes WHERE rowid > $after ORDER BY rowid";
                command.Parameters.AddWithValue("$after", after);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    after = reader.GetInt64(0);
                    if (TryTake(reader.GetValue(1), reader.GetValue(2), out var row)) rows.Add(row);
                    else skipped++;
                }
                return rows;
            }
            catch (SqliteException e) when (EmbeddedRealtimeDatabase.IsDamage(e))
            {
                damagedRegions++;
                if (!TryFindNextReadable(connection, after, out var next)) return rows;
                after = next - 1;
            }
        }
    }

    /// <summary>The first rowid above <paramref name="after"/> that a seek can reach, past the stretch that fails.</summary>
    private static bool TryFindNextReadable(SqliteConnection connection, long after, out long next)
    {
        next = 0;
        // Widen the jump until a seek succeeds...
        long failing = after, step = 1, reached;
        while (true)
        {
            if (after > long.MaxValue - step) return false;
            var probe = after + step;
            if (Seek(connection, probe) is not null)
            {
                reached = probe;
                break;
            }
            failing = probe;
            if (step > long.MaxValue / 2) return false;
            step *= 2;
        }
        // ...then narrow it to the first place past the damage, so no readable row after it is skipped.
        while (reached - failing > 1)
        {
            var middle = failing + (reached - failing) / 2;
            if (Seek(connection, middle) is not null) reached = middle;
            else failing = middle;
        }
        next = Seek(connection, reached) ?? -1;
        return next >= 0;
    }

    // The first rowid above the given one; -1 when there is none; null when the seek hits damage.
    private static long? Seek(SqliteConnection connection, long above)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT rowid FROM nodes WHERE rowid > $above ORDER BY rowid LIMIT 1";
            command.Parameters.AddWithValue("$above", above);
            var value = command.ExecuteScalar();
            return value is null or DBNull ? -1 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }
        catch (SqliteException e) when (EmbeddedRealtimeDatabase.IsDamage(e))
        {
            return null;
        }
    }

    // A row is used only when its path is valid and its value is one well-formed stored leaf.
    private static bool TryTake(object path, object value, out (string, string) row)
    {
        row = default;
        if (path is not string p || value is not string raw) return false;
        if (!DbPath.TryParse(p, out var keys, out _)) return false;
        if (!JsonTree.TryFlatten(raw, keys.Length, out var leaves, out _) || leaves.Count != 1 || leaves[0].Path.Length != 0)
            return false;
        row = (p, raw);
        return true;
    }
}
