/*
 * Starts the game on stored data that is broken in two ways, one unusable text inside a readable
 * database and one file that is no database, and checks what the player still gets. Each test
 * prepares the folder before the fixture under test opens it, because installing and signing in
 * happen in the fixture's constructor. A bad profile leaves battles playable without recording,
 * whereas a bad file is replaced and recording works.
 */
using Microsoft.Data.Sqlite;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;
using Xunit;

namespace Vorlanx.Game.Tests.Reporting;

public sealed class DamagedDatabaseStartTests
{
    [Fact]
    public void A_nickname_that_is_not_valid_utf16_in_the_stored_profile_makes_a_start_without_recording_not_a_crash()
    {
        var folder = ReportingFixture.NewFolder();
        using var first = new ReportingFixture(folder: folder);
        var path = first.ProfilePath;
        // Closing releases the database before a second connection writes to the same file; only
        // the folder and the path are needed afterwards.
        first.Close();
        // Written by an older build or another tool straight into the file.
        using (var raw = new SqliteConnection($"Data Source={Path.Combine(folder, EmbeddedRealtimeDatabase.FileName)};Pooling=False"))
        {
            raw.Open();
            using var update = raw.CreateCommand();
            update.CommandText = "UPDATE nodes SET value = $value WHERE path = $path";
            update.Parameters.AddWithValue("$value", "\"PLAYER-\\ud800\"");
            update.Parameters.AddWithValue("$path", path + "/nickname");
            // One changed row proves that the nickname has a row of its own under the profile
            // path; zero would mean the damage was never planted.
            Assert.Equal(1, update.ExecuteNonQuery());
        }

        using var f = new ReportingFixture(folder: folder);
        Assert.False(f.Installed);
        Assert.True(f.World.Log.Contains(User.GettingFailed, LogLevel.Error));
        Assert.True(f.World.Log.Contains("damaged", LogLevel.Warning));
        var gm = f.StartBattle();
        Assert.False(gm.ResultReportingAvailable);
        f.World.Advance(30);
        Assert.True(gm.Stage >= MatchStage.Countdown);
    }

    [Fact]
    public void A_damaged_database_file_is_set_aside_the_game_starts_on_a_new_one_and_the_log_says_where_the_old_one_is()
    {
        var folder = ReportingFixture.NewFolder();
        Directory.CreateDirectory(folder);
        var garbage = new byte[16384];
        // The fixed seed gives the same bytes on each run.
        new Random(11).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(folder, EmbeddedRealtimeDatabase.FileName), garbage);

        using var f = new ReportingFixture(folder: folder);
        Assert.True(f.Installed);
        f.World.Frame(0.02f);
        // Single also fails when the file was set aside twice. The byte comparison that follows
        // shows that it was kept unaltered.
        var kept = Assert.Single(Directory.GetFiles(folder, EmbeddedRealtimeDatabase.FileName + ".damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(kept));
        var warning = Assert.Single(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(kept));
        Assert.Contains("db recover", warning.Message);
        Assert.Equal(warning.Message, ((EmbeddedRealtimeDatabase)f.Database).Notice);
        // The new database already holds a readable profile, created by the sign-in; why becomes
        // the failure message if parsing fails.
        Assert.True(User.TryParse(f.ReadRaw(), out _, out var why), why);
    }
}
