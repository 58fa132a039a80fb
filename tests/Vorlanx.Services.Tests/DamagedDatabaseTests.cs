/*
 * Damages a database file on disk and checks what the database does about it: at open, while in
 * use, and when the old nodes are recovered. StoreProfiles fills a file and returns the leaves it
 * should hold, Corrupt overwrites one page of it, and DamagedDatabase does both in turn. The tests
 * then compare raw file bytes and single leaves, so that a changed damaged file or an altered
 * value shows up. Corrupt needs a file that already has many pages, so it has to follow
 * StoreProfiles.
 */
using System.Globalization;
using System.Text.Json;
using Vorlanx.Services.CrashWriter;
using Vorlanx.Services.Database;

namespace Vorlanx.Services.Tests;

public sealed class DamagedDatabaseTests : IDisposable
{
    /// <summary>
    /// The inventories alone come to 300 × 300 = 90,000 characters, more than twenty pages, so one
    /// lost page is a small part of the whole.
    /// </summary>
    private const int Players = 300;
    /// <summary>
    /// Has to equal the page size of the database file, because Corrupt works out its offset from
    /// it. Another size would spread the noise over parts of two pages or fill only part of one.
    /// </summary>
    private const int PageSize = 4096;
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string DatabaseFile => _folder.File(EmbeddedRealtimeDatabase.FileName);

    /// <summary>
    /// Gives the same text for the same i, so tests can call it again for the expected value.
    /// Record(1) has the nickname PLAYER-10001, gold 7, 300 times the letter b in its inventory,
    /// and 1 kill.
    /// </summary>
    private static string Record(int i) =>
        $$"""{"nickname":"PLAYER-{{10000 + i}}","goldValue":{{i * 7}},"inventory":"1000|{{new string((char)('a' + i % 26), 300)}}","kills":{{i}}}""";

    /// <summary>Stores many profiles, closes the file, and overwrites one page of the node table with noise.</summary>
    private async Task<Dictionary<string, string>> DamagedDatabase()
    {
        var leaves = await StoreProfiles();
        Corrupt();
        return leaves;
    }

    private async Task<Dictionary<string, string>> StoreProfiles()
    {
        // Maps each leaf path to its raw JSON text, such as User/p1/goldValue to 7. Four fields
        // for 300 players make 1200 entries.
        var leaves = new Dictionary<string, string>();
        using (var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node))
        {
            for (var i = 0; i < Players; i++)
            {
                var result = await db.SetRawJsonValueAsync($"User/p{i}", Record(i));
                Assert.True(result.IsSucceeded, result.ToString());
                using var record = JsonDocument.Parse(Record(i));
                foreach (var field in record.RootElement.EnumerateObject())
                    leaves[$"User/p{i}/{field.Name}"] = field.Value.GetRawText();
            }
        }
        using (var raw = RawSqlite.Open(DatabaseFile))
        using (var count = raw.CreateCommand())
        {
            count.CommandText = "SELECT count(*) FROM nodes";
            // The table holds one row for each leaf, not one for each record.
            Assert.Equal(leaves.Count + FixtureSeed.Leaves, Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture)); // and the seeded values
        }
        return leaves;
    }

    /// <summary>Overwrites a page in the middle of the file with noise.</summary>
    private void Corrupt()
    {
        long page;
        using (var raw = RawSqlite.Open(DatabaseFile))
        using (var command = raw.CreateCommand())
        {
            command.CommandText = "PRAGMA page_count";
            // SQLite numbers pages from 1, hence the subtraction when the offset is worked out. In
            // a file of 60 pages this picks page 30, which starts at byte 29 × 4096 = 118,784.
            page = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) / 2;
        }
        var noise = new byte[PageSize];
        // The fixed seed makes the noise the same in every run.
        new Random(7).NextBytes(noise);
        using (var file = new FileStream(DatabaseFile, FileMode.Open, FileAccess.Write))
        {
            file.Position = (page - 1) * PageSize;
            file.Write(noise);
        }
    }

    [Fact]
    public async Task A_damaged_page_is_found_at_open_the_file_kept_untouched_and_a_new_database_started()
    {
        await DamagedDatabase();
        // Read before the database opens, because opening moves this file aside and starts a new
        // one under its name.
        var damaged = File.ReadAllBytes(DatabaseFile);

        var notices = new List<string>();
        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node, warning: notices.Add);
        var read = await db.GetValueAsync("User/p1");
        Assert.True(read.IsSucceeded, read.ToString());
        Assert.False(read.Exists);
        Assert.True((await db.GetValueAsync(FixtureSeed.VersionPath)).Exists);

        Assert.NotNull(db.DamagedFile);
        Assert.Equal(damaged, File.ReadAllBytes(db.DamagedFile));
        Assert.Equal(db.Notice, Assert.Single(notices));
        Assert.Contains(db.DamagedFile, db.Notice);
        Assert.True((await db.SetRawJsonValueAsync("User/p1", Record(1))).IsSucceeded);
        // The later write must not raise the notice a second time.
        Assert.Single(notices);
    }

    [Fact]
    public async Task Recovery_copies_every_readable_node_exactly_and_leaves_the_damaged_file_as_it_was()
    {
        var leaves = await DamagedDatabase();
        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        // The game has meanwhile made a new account for one of the players.
        Assert.True((await db.SetRawJsonValueAsync("User/p0", """{"nickname":"PLAYER-55555","goldValue":99999}""")).IsSucceeded);
        var kept = db.DamagedFile!;
        var damaged = File.ReadAllBytes(kept);

        var result = await db.RecoverFromAsync(kept);
        Assert.True(result.IsSucceeded, result.ToString());
        using var counts = JsonDocument.Parse(result.Json);
        var copied = counts.RootElement.GetProperty("copied").GetInt32();

        using var all = JsonDocument.Parse((await db.GetValueAsync("User")).Json);
        // Counts the leaves that came out of the damaged file. With 1200 stored, the bounds below
        // accept 1080 to 1199, so at least one has to be missing.
        var found = 0;
        foreach (var player in all.RootElement.EnumerateObject())
        {
            foreach (var field in player.Value.EnumerateObject())
            {
                var path = $"User/{player.Name}/{field.Name}";
                // The damaged file held PLAYER-10000 and 0 for this player, so these two values
                // can only come from the new account. They are passed over rather than counted as
                // recovered.
                if (path == "User/p0/nickname" && field.Value.GetString() == "PLAYER-55555") continue;
                if (path == "User/p0/goldValue" && field.Value.GetInt32() == 99999) continue;
                Assert.True(leaves.TryGetValue(path, out var original), $"{path} was never stored");
                Assert.Equal(original, field.Value.GetRawText());
                found++;
            }
        }
        // One page of noise loses the rows on that page, not the rest of the file.
        Assert.InRange(found, leaves.Count * 9 / 10, leaves.Count - 1);
        // The copied count covers the whole file, while found covers only User, so the two may
        // differ by the seeded values.
        Assert.InRange(copied - found, 0, FixtureSeed.Leaves);
        Assert.True(counts.RootElement.GetProperty("damagedRegions").GetInt32() <= 1);
        Assert.True((await db.GetValueAsync(FixtureSeed.VersionPath)).Exists);

        Assert.Equal(damaged, File.ReadAllBytes(kept));
        // Reading the kept file must leave no side files, such as a write-ahead log, next to it.
        Assert.Empty(Directory.GetFiles(_folder.Path, Path.GetFileName(kept) + "-*"));
    }

    [Fact]
    public async Task Recovery_refuses_what_it_cannot_read_and_changes_nothing()
    {
        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        Assert.True((await db.SetRawJsonValueAsync("User/p1", Record(1))).IsSucceeded);
        var text = _folder.File("notes.txt");
        File.WriteAllText(text, "these are not the nodes you are looking for, but the file is long enough to have a header");
        var other = _folder.File("other.db");
        // Without pooling, disposing the connection really closes the file, so recovery does not
        // meet one that is still held open.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={other};Pooling=False"))
        {
            raw.Open();
            using var create = raw.CreateCommand();
            create.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER)";
            create.ExecuteNonQuery();
        }

        // Four different grounds for refusal, each told apart by its message. The second is the
        // very file the open database is using.
        foreach (var (file, why) in new[]
        {
            (_folder.File("missing.db"), "no file"),
            (DatabaseFile, "in use"),
            (text, "Nothing can be read"),
            (other, "no table of nodes"),
        })
        {
            var result = await db.RecoverFromAsync(file);
            Assert.Equal(CallStatus.Failed, result.Status);
            Assert.Contains(why, result.Error);
        }
        Assert.Equal(Record(1), (await db.GetValueAsync("User/p1")).Json);
    }

    [Fact]
    public async Task Damage_found_while_the_file_is_in_use_sets_it_aside_and_the_call_is_carried_out_on_a_new_one()
    {
        await StoreProfiles();
        var notices = new List<string>();
        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node, warning: notices.Add);
        // This read succeeds before the page is spoilt, so the damage is met by a database already
        // in use and not at its opening.
        Assert.True((await db.GetValueAsync(FixtureSeed.VersionPath)).Exists);

        Corrupt();
        // Another program commits meanwhile, so the open connection reads the file afresh.
        using (var other = RawSqlite.Open(DatabaseFile))
        using (var create = other.CreateCommand())
        {
            create.CommandText = "CREATE TABLE other (x INTEGER)";
            create.ExecuteNonQuery();
        }
        var damaged = File.ReadAllBytes(DatabaseFile);

        var read = await db.GetValueAsync("User");
        Assert.True(read.IsSucceeded, read.ToString());
        Assert.False(read.Exists);
        Assert.NotNull(db.DamagedFile);
        Assert.Equal(damaged, File.ReadAllBytes(db.DamagedFile));
        // The other program's commit went to the write-ahead log, so the log has to be set aside
        // together with its database.
        Assert.True(File.Exists(db.DamagedFile + "-wal"));
        Assert.Equal(db.Notice, Assert.Single(notices));
        Assert.True((await db.SetRawJsonValueAsync("User/p1", Record(1))).IsSucceeded);
        // The User node reads as {"p1":{...}}. Taking off the leading key and the last brace
        // leaves Record(1), and this only matches if p1 is the sole child.
        Assert.Equal(Record(1), (await db.GetValueAsync("User")).Json.Replace("{\"p1\":", "")[..^1]);
    }
}
