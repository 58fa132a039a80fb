/*
 * Checks the embedded database through its public calls: paths, the tree of nodes, JSON text,
 * order of calls, seeding, damaged files and updates. Most tests write with Set and read with Get,
 * which assert success, and call the database directly where a failure or status is the point. The
 * tests share _folder and _db; those that reopen or alter the file dispose _db first. Values are
 * compared as raw JSON text, so the order of keys and the spelling of numbers count too.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlanx.Services.CrashWriter;
using Vorlanx.Services.Database;

namespace Vorlanx.Services.Tests;

public sealed class EmbeddedRealtimeDatabaseTests : IDisposable
{
    /// <summary>
    /// Several tests edit this text with Replace and look for "goldValue":40 or "kills":40 exactly
    /// as written here. A space or another number would make those edits change nothing without an
    /// error.
    /// </summary>
    private const string Profile =
        """{"nickname":"PLAYER-12345","goldValue":40,"rankElo":0,"valueXP":1000,"inventory":"1000|0003","inventoryUsed":"0000|0000|1000","kills":40,"deaths":30,"wins":5,"loses":4,"changedNickname":0,"zem":" ","caseTime":""}""";

    private readonly TempDataFolder _folder = new();
    private readonly EmbeddedRealtimeDatabase _db;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// folder and a freshly opened database.
    /// </summary>
    public EmbeddedRealtimeDatabaseTests() => _db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);

    public void Dispose()
    {
        // The database has to let go of its files before the folder is removed. Several tests have
        // already disposed it themselves, so a second Dispose must pass without an exception.
        _db.Dispose();
        _folder.Dispose();
    }

    private async Task Set(string path, string json)
    {
        var result = await _db.SetRawJsonValueAsync(path, json);
        Assert.True(result.IsSucceeded, result.ToString());
    }

    /// <summary>
    /// A missing node is a success whose text is "null", so callers test for absence by comparing
    /// with that string.
    /// </summary>
    private async Task<string> Get(string path)
    {
        var result = await _db.GetValueAsync(path);
        Assert.True(result.IsSucceeded, result.ToString());
        return result.Json;
    }

    [Fact]
    public async Task A_record_reads_back_as_written_in_key_order_and_survives_reopening()
    {
        await Set("User/u1", Profile);
        Assert.Equal(Profile, await Get("User/u1"));

        // Closing first means that the second instance can only get the record from the files.
        _db.Dispose();
        using var reopened = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        var result = await reopened.GetValueAsync("User/u1");
        Assert.Equal(Profile, result.Json);
    }

    [Fact]
    public async Task The_database_and_its_side_files_are_their_owners_alone()
    {
        // Windows has no Unix file modes, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await Set("User/u1", Profile);
        var files = new[] { _db.FilePath, _db.FilePath + "-wal", _db.FilePath + "-shm" };
        foreach (var f in files) Assert.Equal(owner, File.GetUnixFileMode(f));

        // Files left open to others (by an older version, or by hand) are closed when the database opens.
        _db.Dispose();
        // SQLite may remove the side files when its last connection closes, so only those still
        // present are opened up to others.
        foreach (var f in files.Where(File.Exists)) File.SetUnixFileMode(f, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var reopened = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        Assert.Equal(Profile, (await reopened.GetValueAsync("User/u1")).Json);
        foreach (var f in files.Where(File.Exists)) Assert.Equal(owner, File.GetUnixFileMode(f));
        // Shows that the loop above did check a write-ahead log, and did not pass over it because
        // the file was missing.
        Assert.True(File.Exists(_db.FilePath + "-wal"));
    }

    [Fact]
    public async Task A_read_issued_right_after_an_unawaited_write_sees_that_write()
    {
        await Set("User/u1", Profile);
        for (var gold = 0; gold < 50; gold++)
        {
            // The task is dropped on purpose. The read below can only see this write if calls are
            // carried out in the order they were issued, and 50 rounds give a wrong order many
            // chances to show.
            _ = _db.SetRawJsonValueAsync("User/u1", Profile.Replace("\"goldValue\":40", $"\"goldValue\":{gold}"));
            var read = await _db.GetValueAsync("User/u1/goldValue");
            Assert.Equal(gold.ToString(CultureInfo.InvariantCulture), read.Json);
        }
    }

    [Fact]
    public async Task A_missing_node_reads_as_no_value()
    {
        var result = await _db.GetValueAsync("User/nobody");
        Assert.Equal(CallStatus.Succeeded, result.Status);
        Assert.False(result.Exists);
        Assert.Equal("null", result.Json);
        Assert.Equal("null", await Get("User/nobody/nickname"));
    }

    [Fact]
    public async Task Child_paths_read_single_fields_and_a_value_has_no_children()
    {
        await Set("User/u1", Profile);
        Assert.Equal("\"PLAYER-12345\"", await Get("User/u1/nickname"));
        Assert.Equal("1000", await Get("User/u1/valueXP"));
        Assert.Equal("\"\"", await Get("User/u1/caseTime"));
        Assert.True((await _db.GetValueAsync("User/u1/caseTime")).Exists);
        // Looking below a plain value is not an error; it reads as a missing node.
        Assert.Equal("null", await Get("User/u1/nickname/first"));
    }

    [Fact]
    public async Task Nodes_form_a_tree_read_and_replaced_with_their_whole_subtree()
    {
        await Set("User/a", """{"nickname":"A","goldValue":1}""");
        await Set("User/b", """{"nickname":"B","goldValue":2}""");
        Assert.Equal("""{"a":{"nickname":"A","goldValue":1},"b":{"nickname":"B","goldValue":2}}""", await Get("User"));

        // A set replaces the node whole: keys it does not carry are gone.
        await Set("User/a", """{"kills":3}""");
        Assert.Equal("""{"kills":3}""", await Get("User/a"));
        Assert.Equal("null", await Get("User/a/nickname"));

        // Setting a child changes only that child.
        await Set("User/b/goldValue", "7");
        Assert.Equal("""{"nickname":"B","goldValue":7}""", await Get("User/b"));

        // Setting below a plain value turns it into an object.
        await Set("User/b/nickname/first", "\"X\"");
        // Once it is an object, nickname comes after goldValue, although the plain text stood
        // before it. Replacing a value by a subtree does not keep its place among its siblings.
        Assert.Equal("""{"goldValue":7,"nickname":{"first":"X"}}""", await Get("User/b"));

        // Setting above replaces the whole subtree.
        await Set("User", """{"c":{"wins":1}}""");
        Assert.Equal("""{"c":{"wins":1}}""", await Get("User"));
        Assert.Equal("null", await Get("User/a"));
    }

    [Fact]
    public async Task Neighbouring_keys_that_share_a_prefix_stay_apart()
    {
        await Set("User/a", """{"v":1}""");
        // These keys sit close to User/a/ in byte order: the minus sign comes before the slash,
        // and 0 directly after it. A search for the children of User/a with loose bounds, or by
        // the bare prefix, would take in one of them.
        await Set("User/a0", """{"v":2}""");
        await Set("User/a-b", """{"v":3}""");
        await Set("User/ab", """{"v":4}""");
        Assert.Equal("""{"v":1}""", await Get("User/a"));

        // Removal has to respect the same borders as reading, so the three neighbours must outlive
        // it.
        await Set("User/a", "null");
        Assert.Equal("""{"a0":{"v":2},"a-b":{"v":3},"ab":{"v":4}}""", await Get("User"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"x":null,"y":{}}""")]
    public async Task Setting_no_value_removes_the_node(string json)
    {
        await Set("User/u1", Profile);
        // A null and an empty object both count as no value. In the third case nothing is left
        // once x and y are dropped, so the whole node goes and none of the old profile stays
        // behind.
        await Set("User/u1", json);
        var result = await _db.GetValueAsync("User/u1");
        Assert.True(result.IsSucceeded);
        Assert.False(result.Exists);
    }

    [Fact]
    public async Task Text_and_numbers_keep_their_exact_form()
    {
        const string json = """{"nickname":"ИГРОК \"1\" ✓","big":12345678901234567890,"real":1.5e3,"list":[1,"two",{"x":3}],"flag":true}""";
        await Set("User/u1", json);
        var read = await Get("User/u1");
        // The comparison by meaning allows the text to be escaped differently. The two checks
        // after it pin the digits, since passing the big number through a double would lose some
        // of them.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonNode.Parse(read)));
        Assert.Contains("12345678901234567890", read);
        Assert.Contains("1.5e3", read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("User/")]
    [InlineData("/User")]
    [InlineData("User//a")]
    [InlineData("User/..")]
    [InlineData("User/./a")]
    [InlineData("User/a.b")]
    [InlineData("User/$id")]
    [InlineData("User/#")]
    [InlineData("User/[0]")]
    [InlineData("User/a\nb")]
    [InlineData("User/a\0")]
    public async Task Invalid_paths_fail_with_a_reason_and_store_nothing(string path)
    {
        // The value 1 is valid, so only the path can be the ground for refusal. The final read of
        // User shows that no path was tidied up and stored under a similar name.
        var set = await _db.SetRawJsonValueAsync(path, "1");
        Assert.Equal(CallStatus.Failed, set.Status);
        Assert.Contains("path", set.Error);

        var get = await _db.GetValueAsync(path);
        Assert.Equal(CallStatus.Failed, get.Status);
        Assert.Equal("null", get.Json);
        Assert.Equal("null", await Get("User"));
    }

    [Fact]
    public async Task Too_deep_paths_and_oversized_keys_are_refused()
    {
        // One key more than the limit. The key length limit is tried on both sides: MaxKeyBytes is
        // still accepted and one more is refused. The letter x takes one byte in UTF-8, so
        // characters and bytes agree here.
        var deep = string.Join('/', Enumerable.Repeat("k", DbPath.MaxDepth + 1));
        Assert.True((await _db.GetValueAsync(deep)).IsFaulted);
        Assert.True((await _db.GetValueAsync("User/" + new string('x', DbPath.MaxKeyBytes + 1))).IsFaulted);
        Assert.True((await _db.GetValueAsync("User/" + new string('x', DbPath.MaxKeyBytes))).IsSucceeded);
    }

    [Theory]
    [InlineData("{\"nickname\":")]
    [InlineData("nickname")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} {\"b\":2}")]
    [InlineData("{\"a.b\":1}")]
    [InlineData("{\"\":1}")]
    [InlineData("{\"a\":{\"b/c\":1}}")]
    [InlineData("{\"a\":1,\"a\":2}")]
    public async Task Bad_json_fails_and_leaves_the_stored_record_as_it_was(string json)
    {
        // The first five cases are broken syntax. The other four are well-formed JSON whose keys
        // are refused: a dot, an empty key, a slash further down, and the same key twice. A stored
        // record beforehand shows that the old value is not cleared before the new one has been
        // checked.
        await Set("User/u1", Profile);
        var result = await _db.SetRawJsonValueAsync("User/u1", json);
        Assert.Equal(CallStatus.Failed, result.Status);
        Assert.NotEmpty(result.Error);
        Assert.Equal(Profile, await Get("User/u1"));
    }

    [Fact]
    public async Task Keys_that_look_like_sql_are_stored_as_plain_keys()
    {
        await Set("User/u1", Profile);
        // There is only one slash, so everything after it is a single key. If the text reached SQL
        // as code, the table or the other profile would be gone when the last line reads it.
        const string path = "User/x' OR '1'='1; DROP TABLE nodes; --";
        await Set(path, """{"nickname":"'); DELETE FROM nodes; --"}""");
        Assert.Equal("""{"nickname":"'); DELETE FROM nodes; --"}""", await Get(path));
        Assert.Equal(Profile, await Get("User/u1"));
    }

    [Fact]
    public async Task A_cancelled_call_reports_cancelled_and_does_nothing()
    {
        await Set("User/u1", Profile);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        var set = await _db.SetRawJsonValueAsync("User/u1", """{"goldValue":999}""", cancelled.Token);
        Assert.Equal(CallStatus.Cancelled, set.Status);
        var get = await _db.GetValueAsync("User/u1", cancelled.Token);
        Assert.Equal(CallStatus.Cancelled, get.Status);
        // The record exists, yet a cancelled read carries "null". A caller has to look at the
        // status before taking that text as a missing node.
        Assert.Equal("null", get.Json);

        Assert.Equal(Profile, await Get("User/u1"));
    }

    [Fact]
    public async Task Calls_after_dispose_fail_and_calls_issued_before_it_are_finished()
    {
        // Not awaited, so the write may still be waiting when Dispose is called. Dispose has to
        // let it finish, and the reopened database at the end shows that it reached the file.
        var pending = _db.SetRawJsonValueAsync("User/u1", Profile);
        _db.Dispose();
        Assert.True((await pending).IsSucceeded);

        var get = await _db.GetValueAsync("User/u1");
        Assert.Equal(CallStatus.Failed, get.Status);
        Assert.Contains("closed", get.Error);
        Assert.Equal(CallStatus.Failed, (await _db.SetRawJsonValueAsync("User/u1", "1")).Status);

        using var reopened = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        Assert.Equal(Profile, (await reopened.GetValueAsync("User/u1")).Json);
    }

    [Fact]
    public async Task Completions_arrive_on_other_threads_than_the_caller()
    {
        var caller = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        using var done = new CountdownEvent(4);
        // Callbacks may arrive on several threads at once, hence the lock. The signal comes after
        // the id is added, so the list is complete once the count reaches zero.
        void Record(DbResult result)
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            done.Signal();
        }

        _db.SetRawJsonValue("User/u1", Profile, Record);
        _db.GetValue("User/u1", Record);
        // A bad path, like the cancelled call below, could be answered without touching the
        // database. Such early answers must not run the callback on the caller's own thread
        // either.
        _db.GetValue("bad//path", Record);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        _db.GetValue("User/u1", Record, cancelled.Token);

        // Blocks rather than awaits, which keeps the test's thread occupied. It cannot go back to
        // the pool and be picked to run a callback, which would make the comparison of ids
        // meaningless.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(caller, threads);

        // A continuation attached to the task runs off the caller too, also once the task is complete.
        var task = _db.GetValueAsync("User/u1");
        await task;
        var continuationThread = await task.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskScheduler.Default);
        Assert.NotEqual(caller, continuationThread);
    }

    [Fact]
    public async Task Calls_from_many_threads_are_all_carried_out()
    {
        // Task.Run unwraps the inner task, so awaiting an entry gives the result of the database
        // call. The order of the writes is open, which is why the test checks the number of
        // players and one sample, not the text.
        var writes = Enumerable.Range(0, 40).Select(i => Task.Run(() => _db.SetRawJsonValueAsync($"User/u{i}", $$"""{"goldValue":{{i}}}"""))).ToArray();
        foreach (var write in writes) Assert.True((await write).IsSucceeded);
        using var all = JsonDocument.Parse(await Get("User"));
        Assert.Equal(40, all.RootElement.EnumerateObject().Count());
        Assert.Equal(17, all.RootElement.GetProperty("u17").GetProperty("goldValue").GetInt32());
    }

    [Fact]
    public async Task First_use_writes_the_seed_its_opener_gives_and_none_without_one()
    {
        _db.Dispose();
        using (var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node))
            Assert.Equal(FixtureSeed.Json, (await db.GetValueAsync(FixtureSeed.NodePath)).Json);
        var folder = Path.Combine(_folder.Path, "bare");
        // Opened without a seed, so the node that the first database had must be missing here.
        using (var bare = new EmbeddedRealtimeDatabase(folder))
        {
            Assert.True((await bare.SetRawJsonValueAsync("User/u1", Profile)).IsSucceeded);
            Assert.False((await bare.GetValueAsync(FixtureSeed.NodePath)).Exists);
        }
        // Nothing but the profile's own values.
        using var raw = RawSqlite.Open(Path.Combine(folder, EmbeddedRealtimeDatabase.FileName));
        using var paths = raw.CreateCommand();
        paths.CommandText = "SELECT count(*) FROM nodes WHERE path NOT LIKE 'User/u1/%'";
        // SQLite returns a count as a 64-bit integer, and the boxed values are only equal if the
        // expected zero is a long as well.
        Assert.Equal(0L, paths.ExecuteScalar());
    }

    [Fact]
    public async Task A_stored_node_is_never_overwritten_by_the_seed_and_a_missing_one_is_added_at_the_next_open()
    {
        // Three openings are compared. The stored 42 outlives the second, because the seed is only
        // for a missing node. The node is then removed, and the third opening puts the seed back.
        await Set(FixtureSeed.NodePath, """{"Version":42}""");
        _db.Dispose();
        using (var reopened = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node))
        {
            Assert.Equal("""{"Version":42}""", (await reopened.GetValueAsync(FixtureSeed.NodePath)).Json);
            Assert.True((await reopened.SetRawJsonValueAsync(FixtureSeed.NodePath, "null")).IsSucceeded);
        }
        using var again = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        Assert.Equal(FixtureSeed.Json, (await again.GetValueAsync(FixtureSeed.NodePath)).Json);
    }

    [Theory]
    [InlineData("", "{}")]
    [InlineData("Config/", "{}")]
    [InlineData("Con.fig", "{}")]
    [InlineData("Config", "{\"Version\":")]
    [InlineData("Config", "{\"a.b\":1}")]
    public void A_seed_that_could_not_be_stored_is_refused_when_it_is_made(string path, string json)
    {
        // The constructor itself checks path and JSON, so a bad seed shows up where it is made and
        // not when some database is first opened with it. The first three cases have bad paths,
        // the last two bad JSON.
        Assert.Throws<ArgumentException>(() => new DatabaseSeed(path, json));
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_is_kept_untouched_beside_a_new_one()
    {
        _db.Dispose();
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes in every run, and the content is compared again at
        // the end.
        new Random(4).NextBytes(garbage);
        File.WriteAllBytes(_folder.File(EmbeddedRealtimeDatabase.FileName), garbage);

        var notices = new List<string>();
        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node, warning: notices.Add);
        var get = await db.GetValueAsync("User/u1");
        Assert.Equal(CallStatus.Succeeded, get.Status);
        Assert.False(get.Exists);
        Assert.True((await db.SetRawJsonValueAsync("User/u1", Profile)).IsSucceeded);
        Assert.Equal(Profile, (await db.GetValueAsync("User/u1")).Json);
        Assert.True((await db.GetValueAsync(FixtureSeed.VersionPath)).Exists);

        // A side file set aside under the same name would match this pattern too, so a single
        // match means that only the database file was kept.
        var kept = Assert.Single(Directory.GetFiles(_folder.Path, EmbeddedRealtimeDatabase.FileName + ".damaged-*"));
        Assert.Matches(@"realtime\.db\.damaged-\d{8}T\d{6}Z$", kept);
        Assert.Equal(garbage, File.ReadAllBytes(kept));
        Assert.Equal(kept, db.DamagedFile);
        // Said once, naming the kept file, for the log and for the screen.
        Assert.Equal(db.Notice, Assert.Single(notices));
        Assert.Contains(kept, db.Notice);
        Assert.Contains("db recover", db.Notice);
    }

    [Fact]
    public async Task Two_writes_built_from_the_same_read_leave_the_second()
    {
        await Set("User/u1", Profile);
        var read = await Get("User/u1");
        await Set("User/u1", read.Replace("\"kills\":40", "\"kills\":46"));
        // Built from the older text, this write carries kills 40 again and so undoes the 46 stored
        // just before. A plain set replaces the node without merging; UpdateAsync is the call that
        // keeps changes from being lost.
        await Set("User/u1", read.Replace("\"goldValue\":40", "\"goldValue\":0"));
        using var stored = JsonDocument.Parse(await Get("User/u1"));
        Assert.Equal(0, stored.RootElement.GetProperty("goldValue").GetInt32());
        Assert.Equal(40, stored.RootElement.GetProperty("kills").GetInt32());
    }

    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("{\"nickname\":\"A\\udc00B\"}")]
    [InlineData("[\"ok\",\"\\ud83d\"]")]
    [InlineData("{\"a\":{\"b\\udfff\":[1]}}")]
    [InlineData("{\"a\":[{\"\\ude00x\":1}]}")]
    public async Task Text_that_is_not_valid_utf16_is_refused_and_stores_nothing(string json)
    {
        await Set("User/u1", Profile);
        // One node exists and the other does not, so the refusal is checked both for changing a
        // record and for creating one. The cases put half of a surrogate pair in a value, in a
        // key, and inside lists and nested objects.
        foreach (var path in new[] { "User/u1", "User/u2" })
        {
            var set = await _db.SetRawJsonValueAsync(path, json);
            Assert.Equal(CallStatus.Failed, set.Status);
            Assert.Contains("UTF-16", set.Error);
        }
        // The same text held by a .NET string rather than escaped, in a value and in a path.
        Assert.True((await _db.SetRawJsonValueAsync("User/u1", "{\"nickname\":\"A\ud800\"}")).IsFaulted);
        Assert.True((await _db.SetRawJsonValueAsync("User/u\udc00", "1")).IsFaulted);
        Assert.Equal(Profile, await Get("User/u1"));
        Assert.Equal("null", await Get("User/u2"));

        // A well-formed pair is text like any other.
        await Set("User/u3", "{\"nickname\":\"\\ud83d\\ude00\"}");
        // The expected text holds the escapes and not the character itself, so the value comes
        // back in the form in which it was given.
        Assert.Equal("{\"nickname\":\"\\ud83d\\ude00\"}", await Get("User/u3"));
    }

    [Fact]
    public async Task A_stored_value_that_is_not_valid_utf16_reads_as_damaged_and_the_rest_still_reads()
    {
        await Set("User/u1", Profile);
        await Set("User/u2", Profile);
        // The database is closed before the row is changed behind its back, and the next instance
        // then meets the bad value as stored data.
        _db.Dispose();
        // Written by an older build or straight into the file by another tool.
        RawSqlite.Execute(_folder.File(EmbeddedRealtimeDatabase.FileName),
            "UPDATE nodes SET value = $value WHERE path = 'User/u1/nickname'", ("$value", "\"PLAYER-\\ud800\""));

        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        // The record, its parent and the field itself all include the bad value. Each read fails
        // as a whole and names the field, instead of returning a result with the field left out.
        foreach (var path in new[] { "User/u1", "User", "User/u1/nickname" })
        {
            var read = await db.GetValueAsync(path);
            Assert.Equal(CallStatus.Failed, read.Status);
            Assert.Contains("'User/u1/nickname' is damaged", read.Error);
        }
        Assert.Equal(Profile, (await db.GetValueAsync("User/u2")).Json);
        Assert.Equal("40", (await db.GetValueAsync("User/u1/goldValue")).Json);
        // The record can be repaired by storing it again.
        Assert.True((await db.SetRawJsonValueAsync("User/u1", Profile)).IsSucceeded);
        // A set replaces all fields of the node, so the damaged one is gone as well.
        Assert.Equal(Profile, (await db.GetValueAsync("User/u1")).Json);
    }

    [Fact]
    public async Task Opening_and_reading_complete_while_another_connection_holds_the_write_lock()
    {
        await Set("User/u1", Profile);
        _db.Dispose();
        using var other = RawSqlite.Open(_folder.File(EmbeddedRealtimeDatabase.FileName));
        // A transaction that is not deferred takes the write lock at once. With a write-ahead log,
        // readers can go on beside it and see the last committed state.
        using var transaction = other.BeginTransaction(deferred: false);
        using (var insert = other.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO nodes (path, value) VALUES ('User/u9/kills', '5')";
            insert.ExecuteNonQuery();
        }

        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        var read = await db.GetValueAsync("User/u1");
        Assert.True(read.IsSucceeded, read.ToString());
        Assert.Equal(Profile, read.Json);
        // The other connection has inserted this row but not committed it, so it must not be
        // visible here.
        Assert.Equal("null", (await db.GetValueAsync("User/u9")).Json);
        Assert.True((await db.GetValueAsync(FixtureSeed.VersionPath)).Exists);

        var output = new StringWriter();
        var error = new StringWriter();
        // The command opens the same folder by itself, so it too must get past the write lock, and
        // it returns 0 for success.
        Assert.Equal(0, DbCommand.Run(["db", "get", "User/u1/goldValue"], _folder.Path, output, error, TextReader.Null));
        Assert.Equal("40", output.ToString().Trim());
        transaction.Rollback();
    }

    [Fact]
    public async Task The_live_connection_keeps_a_write_ahead_log_and_syncs_every_commit()
    {
        // Both for a new file and for one opened again.
        await Set("User/u1", Profile);
        _db.Dispose();
        using var reopened = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        Assert.Equal(Profile, (await reopened.GetValueAsync("User/u1")).Json);
        using var fresh = new EmbeddedRealtimeDatabase(Path.Combine(_folder.Path, "other"), FixtureSeed.Node);
        foreach (var db in new[] { reopened, fresh })
        {
            // The settings are read through the database's own connection. In SQLite, synchronous
            // belongs to the connection and not to the file, so a second connection would report
            // its own value.
            Assert.Equal("wal", (await db.ReadSettingAsync("journal_mode")).Json);
            Assert.Equal("2", (await db.ReadSettingAsync("synchronous")).Json); // FULL
        }
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_here_is_still_read_and_says_once_that_nothing_is_stored()
    {
        await Set("User/u1", Profile);
        _db.Dispose();
        var file = _folder.File(EmbeddedRealtimeDatabase.FileName);
        // Closing the last connection normally moves the write-ahead log into the main file, so
        // these bytes hold the whole profile, and the comparison at the end covers it.
        var before = File.ReadAllBytes(file);
        // No shared-memory file can be made beside it, whoever runs the test: the file can only be read as it stands.
        Directory.CreateDirectory(file + "-shm");

        var notices = new List<string>();
        using var db = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node, warning: notices.Add);
        Assert.Equal(Profile, (await db.GetValueAsync("User/u1")).Json);
        Assert.Equal("null", (await db.GetValueAsync("User/u2")).Json);
        var set = await db.SetRawJsonValueAsync("User/u1", """{"goldValue":1}""");
        Assert.Equal(CallStatus.Failed, set.Status);
        Assert.Contains("can only be read", set.Error);
        Assert.True(db.IsReadOnly);
        // Reads and a refused write have gone before, and together they raised one notice.
        Assert.Equal(db.Notice, Assert.Single(notices));
        Assert.Equal(Profile, (await db.GetValueAsync("User/u1")).Json);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Wraps the record in a list, because an update's change function returns one entry for each
    /// path. Gold(5) gives a single entry, {"goldValue":5}.
    /// </summary>
    private static string[] Gold(int gold) => ["{\"goldValue\":" + gold.ToString(CultureInfo.InvariantCulture) + "}"];

    /// <summary>
    /// Counts a missing node as 0, so the first of many increments can start without a record.
    /// </summary>
    private static int GoldOf(string json) =>
        json == DbResult.NoValue ? 0 : JsonDocument.Parse(json).RootElement.GetProperty("goldValue").GetInt32();

    [Fact]
    public async Task Updates_from_many_threads_and_two_clients_of_one_file_lose_no_increment()
    {
        using var other = new EmbeddedRealtimeDatabase(_folder.Path, FixtureSeed.Node);
        // Even calls go through one instance and odd ones through the other, 100 each. Reading and
        // writing have to form one step across both; if two calls started from the same number,
        // the total would end below 200.
        var calls = Enumerable.Range(0, 200).Select(i => Task.Run(() =>
            (i % 2 == 0 ? _db : other).UpdateAsync(["User/u1"], before => Gold(GoldOf(before[0]) + 1))));
        var results = await Task.WhenAll(calls);
        Assert.All(results, r => Assert.True(r.IsSucceeded, r.ToString()));
        Assert.Equal(200, GoldOf(await Get("User/u1")));
    }

    [Fact]
    public async Task An_update_writes_all_its_nodes_or_none()
    {
        await Set("User/u1", Profile);
        var both = await _db.UpdateAsync(["User/u1/goldValue", "IAPData/p1"], before => ["140", "{\"ProductType\":\"100_coins\"}"]);
        Assert.True(both.IsSucceeded, both.ToString());
        // The result lists the new values in the order of the paths that were given.
        Assert.Equal("[140,{\"ProductType\":\"100_coins\"}]", both.Json);

        // A refusal, a throwing change and a value that cannot be stored all leave both nodes as they were.
        Func<IReadOnlyList<string>, IReadOnlyList<string?>?>[] spoilt =
        [
            _ => null,
            _ => throw new InvalidOperationException("no"),
            _ => ["0", "{\"bad\":"],
            _ => ["0", "\"\\ud800\""],
            _ => ["0"],
        ];
        // Three of the changes offer a valid 0 for the first node. A stored 0 would mean that it
        // was written before the rest was refused.
        foreach (var change in spoilt)
        {
            var result = await _db.UpdateAsync(["User/u1/goldValue", "IAPData/p1"], change);
            Assert.Equal("140", await Get("User/u1/goldValue"));
            Assert.Equal("{\"ProductType\":\"100_coins\"}", await Get("IAPData/p1"));
            // The test leaves open which of these changes count as a success. One that does must
            // report the values as they still stand.
            if (result.IsSucceeded) Assert.Equal("[140,{\"ProductType\":\"100_coins\"}]", result.Json);
        }

        // A null entry keeps that node; "null" removes it.
        var kept = await _db.UpdateAsync(["User/u1/goldValue", "IAPData/p1"], before => [null, "null"]);
        Assert.Equal("[140,null]", kept.Json);
        Assert.False((await _db.GetValueAsync("IAPData/p1")).Exists);
    }

    [Theory]
    [InlineData("User/u1", "User/u1")]
    [InlineData("User/u1", "User/u1/goldValue")]
    [InlineData("User", "User/u1")]
    [InlineData("User/u1", "bad path/")]
    public async Task Updates_of_overlapping_or_invalid_paths_fail_and_run_nothing(string a, string b)
    {
        // Set only inside the change function, so it shows that the paths are checked before any
        // of the caller's code runs. The pairs cover the same node twice, a parent with its child
        // in either order, and an invalid path.
        var ran = false;
        var result = await _db.UpdateAsync([a, b], before => { ran = true; return before; });
        Assert.True(result.IsFaulted);
        Assert.False(ran);
    }

    [Fact]
    public async Task An_update_and_the_writes_around_it_keep_their_order()
    {
        _ = _db.SetRawJsonValueAsync("User/u1", Profile);
        // Issued before the write above has been awaited. Had the update run first, it would have
        // found "null" and failed to parse it; in order it finds 40 and stores 40 + 60 = 100,
        // which the read issued after it returns.
        var update = _db.UpdateAsync(["User/u1/goldValue"], before => [(int.Parse(before[0], CultureInfo.InvariantCulture) + 60).ToString(CultureInfo.InvariantCulture)]);
        var after = _db.GetValueAsync("User/u1/goldValue");
        Assert.Equal("[100]", (await update).Json);
        Assert.Equal("100", (await after).Json);
    }
}
