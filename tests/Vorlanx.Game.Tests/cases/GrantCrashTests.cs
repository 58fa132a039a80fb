/*
 * Each run prepares the database in this process, lets a hangar child make a grant and be killed,
 * then starts a second child in "check" mode to see what a normal start makes of the remains.
 * Parent and children share only _folder. The parent closes its database before a child starts,
 * and reads the record again after the child has ended. RunChild does the timing and the kill, and
 * the tests compare gold, lock and the child's printed state.
 */
using System.Diagnostics;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine.Prefs;
using Vorlanx.Services.Database;
using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Cases;

/// <summary>
/// The real hangar in a child process at 10 frames a second opens the free case or takes an advert's
/// reward, and is killed 0 to 120 ms after the database file changes; the next start must find the
/// grant stored once or not at all: never the prize stored with the free case open again, never an
/// advert credited twice.
/// </summary>
public sealed class GrantCrashTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>
    /// Runs per test. The moment of the kill varies from run to run, so one run alone would say
    /// little.
    /// </summary>
    private const int Kills = 20;
    /// <summary>
    /// A new folder for each test, as xUnit makes a new instance per test, so no database is shared
    /// between them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorlanx-grant-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Failing to delete the folder, for instance because a file in it is still held open, must
        // not fail a test that has passed.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_free_case_killed_after_its_write_is_granted_once_and_stays_locked()
    {
        Directory.CreateDirectory(_folder);
        // The first child also makes the database and the player, whose id the later reads and
        // writes need.
        var user = UserOf(await Child("check"));
        // Seeded from the clock, so the delays differ each time the tests are run.
        var random = new Random(Environment.TickCount);
        var doubles = 0;
        var granted = 0;
        var killed = 0;
        for (var run = 1; run <= Kills; run++)
        {
            // The player owns every item, so whatever drops is either sold or a gold prize. The
            // gold then rises with each grant, and comparing it is enough to tell whether the
            // prize was stored.
            var before = await Stored(user, everyItem: true, freeCaseAt: DateTime.UtcNow.AddMinutes(-1));
            var lines = await ChildKilledAfterWrite("free", "tap", random.Next(0, 121));
            Assert.Contains("tap", lines);
            // RunChild adds this line itself when it killed the child.
            if (lines.Contains("killed")) killed++;
            var after = await Read(user);
            var paid = after.Profile.goldValue != before.goldValue;
            var locked = after.Grants.FreeCaseAt > DateTime.UtcNow;
            // Prize and next free time must be stored together or not at all; either one alone is
            // the failure this test looks for.
            Assert.True(paid == locked, $"run {run}: prize stored {paid}, next time stored {locked}");
            var check = await Child("check");
            var ready = check.Any(l => l.StartsWith("state ready", StringComparison.Ordinal));
            if (paid && ready) doubles++;
            if (paid) granted++;
            // The check run has started the hangar again, and that must not have paid the prize a
            // second time.
            Assert.Equal(after.Profile.goldValue, (await Read(user)).Profile.goldValue);
        }
        log.WriteLine($"{Kills} runs, {killed} killed: {granted} prizes stored before the kill, {doubles} free cases open again after one");
        Assert.Equal(0, doubles);
        // A child that ends before its kill tests nothing, so at least 10 of the 20 must have been
        // killed.
        Assert.True(killed >= Kills / 2, $"only {killed} of {Kills} runs were killed");
    }

    [Fact]
    public async Task An_advert_reward_killed_after_its_write_is_credited_exactly_once()
    {
        Directory.CreateDirectory(_folder);
        var user = UserOf(await Child("check"));
        var random = new Random(Environment.TickCount);
        var wrong = new List<string>();
        var killed = 0;
        for (var run = 1; run <= Kills; run++)
        {
            // The free case is a day away and so cannot add gold of its own to the advert's
            // reward.
            var before = await Stored(user, everyItem: false, freeCaseAt: DateTime.UtcNow.AddDays(1));
            SetAdverts(1);
            var lines = await ChildKilledAfterWrite("advert", "earned", random.Next(0, 121));
            if (lines.Contains("killed")) killed++;
            var earned = lines.FirstOrDefault(l => l.StartsWith("earned ", StringComparison.Ordinal));
            Assert.NotNull(earned);
            var reward = int.Parse(earned.AsSpan(7), CultureInfo.InvariantCulture);
            // The check comes before the gold is read, because a reward still owed after the kill
            // may be credited by the next start. That start must finish the job: exactly the
            // earned amount, with nothing left owing.
            var check = await Child("check");
            var state = check.Single(l => l.StartsWith("state ", StringComparison.Ordinal));
            var gold = (await Read(user)).Profile.goldValue - before.goldValue;
            if (gold != reward) wrong.Add($"run {run}: earned {reward}, credited {gold}");
            Assert.EndsWith("mech 0 owed 0", state, StringComparison.Ordinal);
        }
        log.WriteLine($"{Kills} runs, {killed} killed, wrong credits: {wrong.Count}");
        Assert.Empty(wrong);
        Assert.True(killed >= Kills / 2, $"only {killed} of {Kills} runs were killed");
    }

    /// <summary>
    /// Writes the preference file directly and saves it, so it has to run while no child is using
    /// the folder.
    /// </summary>
    private void SetAdverts(int count)
    {
        var prefs = new PrefsStore(_folder);
        PrefKeys.Mech.Set(prefs, count);
        prefs.Save();
    }

    private static string UserOf(List<string> lines) =>
        lines.Single(l => l.StartsWith("user ", StringComparison.Ordinal))[5..];

    /// <summary>Stores the profile this run starts from: 100 gold and either every item a free case drops or the first skin only.</summary>
    private async Task<User> Stored(string user, bool everyItem, DateTime freeCaseAt)
    {
        var tables = Vorlanx.Store.CaseTables.FromCatalog(ItemCatalog.Load());
        // Distinct keeps an id found in more than one table from being listed twice in the
        // inventory.
        var items = everyItem
            ? string.Join("|", new[] { tables.strT1Tanks, tables.strT2Tanks, tables.strT3Tanks, tables.strStickers, tables.strEffects }.SelectMany(t => t).Distinct())
            : "1000";
        var profile = ProfileWrites.NewAccount("PLAYER-12345", " ") with { goldValue = 100, inventory = items };
        using var db = new EmbeddedRealtimeDatabase(_folder);
        Assert.True((await db.SetRawJsonValueAsync(User.PathOf(user), profile.ToJson())).IsSucceeded);
        // Changes only the free case time and writes the other grants back as they were read.
        var grants = (await Read(db, user)).Grants.WithFreeCaseAt(freeCaseAt);
        Assert.True((await db.SetRawJsonValueAsync(ProfileGrants.PathOf(user), grants.ToJson())).IsSucceeded);
        return profile;
    }

    /// <summary>
    /// Opens the database for this one read and closes it again, so that the next child does not
    /// find it in use.
    /// </summary>
    private async Task<(User Profile, ProfileGrants Grants)> Read(string user)
    {
        using var db = new EmbeddedRealtimeDatabase(_folder);
        return await Read(db, user);
    }

    private static async Task<(User Profile, ProfileGrants Grants)> Read(EmbeddedRealtimeDatabase db, string user)
    {
        var profile = await db.GetValueAsync(User.PathOf(user));
        Assert.True(User.TryParse(profile.Json, out var read, out var why), why);
        var grants = await db.GetValueAsync(ProfileGrants.PathOf(user));
        Assert.True(ProfileGrants.TryParse(grants.Json, out var g, out why), why);
        return (read, g);
    }

    /// <summary>
    /// Without a trigger the child is left to end by itself.
    /// </summary>
    private Task<List<string>> Child(string mode) => RunChild(mode, null, 0);

    private Task<List<string>> ChildKilledAfterWrite(string mode, string trigger, int delayMs) => RunChild(mode, trigger, delayMs);

    /// <summary>
    /// Runs the hangar child; with a trigger, kills it <paramref name="delayMs"/> after the database's
    /// files first change once the trigger line was printed (or lets it end when they never do).
    /// </summary>
    private async Task<List<string>> RunChild(string mode, string? trigger, int delayMs)
    {
        // Set by the first "user" line. TrySetResult ignores later ones, so the files are noted as
        // they were before the child acted.
        var settled = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The files as the settled hangar left them, before it does anything.
        using var child = CrashChildProgram.Start(["hangar", mode, _folder],
            line => { if (line.StartsWith("user ", StringComparison.Ordinal)) settled.TrySetResult(DatabaseFiles()); });
        var killed = false;
        if (trigger is not null)
        {
            await child.WaitForLine(trigger, TimeSpan.FromSeconds(120));
            // If that line has not come yet, the files are noted now. A change made before this
            // moment would then go unseen.
            var files = settled.Task.IsCompleted ? settled.Task.Result : DatabaseFiles();
            // Looks about once a millisecond for at most 30 seconds, so a child that writes
            // nothing cannot hang the test.
            var watch = Stopwatch.StartNew();
            while (!child.HasExited && DatabaseFiles() == files && watch.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(1);
            if (delayMs > 0) await Task.Delay(delayMs);
            // The child may have ended during the delay; it is then not counted as killed.
            if (!child.HasExited)
            {
                await child.Kill();
                killed = true;
            }
        }
        Assert.True(await child.WaitForExit(TimeSpan.FromSeconds(60)), $"the {mode} child never ended");
        // Anything on the error stream fails the run, even when the child was killed.
        Assert.True(child.Errors.Length == 0, $"{mode}: {child.Errors}");
        return killed ? [.. child.Lines, "killed"] : [.. child.Lines];
    }

    /// <summary>
    /// Sums up the files as length and last write time, to be compared as text. The write-ahead log
    /// counts too, because a commit can land there while the main file stays the same. A missing
    /// file is left out, so its appearance also counts as a change.
    /// </summary>
    private string DatabaseFiles()
    {
        var parts = new List<string>();
        foreach (var name in new[] { EmbeddedRealtimeDatabase.FileName, EmbeddedRealtimeDatabase.FileName + "-wal" })
        {
            var file = new FileInfo(Path.Combine(_folder, name));
            if (file.Exists) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{file.Length}@{file.LastWriteTimeUtc.Ticks}"));
        }
        return string.Join(",", parts);
    }
}
