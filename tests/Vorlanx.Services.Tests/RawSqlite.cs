/*
 * Opens a database file directly and runs single statements on it, so that tests can look at or
 * change stored data without going through the services.
 */
using Microsoft.Data.Sqlite;

namespace Vorlanx.Services.Tests;

/// <summary>A plain SQLite connection to a database file, as another program or tool would open it.</summary>
public static class RawSqlite
{
    public static SqliteConnection Open(string file)
    {
        // ReadWrite fails on a missing file instead of creating one. Without pooling, disposing
        // the connection releases the file, so it can be deleted afterwards.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    public static void Execute(string file, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open(file);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
