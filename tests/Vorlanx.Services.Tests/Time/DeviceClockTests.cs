/*
 * Tests that the device clock never gives a time earlier than one it has already given, within a
 * run and across restarts. Each test sets a manual machine clock, reads through DeviceClock and
 * compares the result with the expected time. The latest time is kept in a mark file in a
 * temporary folder, so a second DeviceClock on the same folder plays the part of a restart.
 * Warnings are collected in a list that the tests inspect and clear between phases.
 */
using Vorlanx.Services.Time;

namespace Vorlanx.Services.Tests.Time;

public sealed class DeviceClockTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempDataFolder _folder = new();
    private readonly List<string> _warnings = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The lock is there because the clock may call back from another thread, as it also reads the
    /// machine time on one.
    /// </summary>
    private DeviceClock Clock(ManualTimeProvider machine) => new(_folder.Path, machine, w => { lock (_warnings) _warnings.Add(w); });

    /// <summary>
    /// Checks what holds for every successful read, the Device source and a UTC kind, so the tests
    /// need to compare only the time.
    /// </summary>
    private static async Task<DateTime> Read(DeviceClock clock)
    {
        var result = await clock.NowAsync();
        Assert.True(result.IsSucceeded, result.ToString());
        Assert.Equal(ClockSource.Device, result.Source);
        Assert.Equal(DateTimeKind.Utc, result.Utc.Kind);
        return result.Utc;
    }

    [Fact]
    public async Task A_clock_set_back_reads_the_latest_time_given_until_it_catches_up_even_after_a_restart()
    {
        var machine = new ManualTimeProvider(Noon);
        var clock = Clock(machine);
        Assert.Equal(Noon, await Read(clock));
        // The machine clock must not be read on the thread the test is running on.
        Assert.NotEqual(Environment.CurrentManagedThreadId, machine.ReaderThread);

        // Three hours back still reads as noon, the latest time given. One second past noon is
        // later than the mark, so the machine time counts again and becomes the new mark.
        machine.UtcNow = Noon.AddHours(-3);
        Assert.Equal(Noon, await Read(clock));
        machine.UtcNow = Noon.AddSeconds(1);
        Assert.Equal(Noon.AddSeconds(1), await Read(clock));

        // A new run on a machine whose clock was set back a day still starts from the mark.
        var restarted = Clock(new ManualTimeProvider(Noon.AddDays(-1)));
        Assert.Equal(Noon.AddSeconds(1), await Read(restarted));
        // Only the mark file is left in the folder: no temporary files of its atomic writes.
        Assert.Equal([DeviceClock.MarkFileName], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The two dated marks lack a UTC designation: one has no zone, the other an offset. Both lie
    /// after noon on the 24th (00:00+02:00 on the 25th is 22:00 UTC on the 24th), so a clock that
    /// accepted them would not read noon.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("2026-12-25T00:00:00")]
    [InlineData("2026-12-25T00:00:00+02:00")]
    [InlineData("\u0000\u0001\u00ff")]
    public async Task A_damaged_mark_is_a_warning_and_a_fresh_start_that_writes_a_good_mark(string content)
    {
        File.WriteAllText(_folder.File(DeviceClock.MarkFileName), content);
        var clock = Clock(new ManualTimeProvider(Noon));
        Assert.Equal(Noon, await Read(clock));
        var warning = Assert.Single(_warnings);
        Assert.Contains(DeviceClock.MarkFileName, warning);
        Assert.Contains("afresh", warning);

        _warnings.Clear();
        // A machine five minutes behind still reads noon, without a warning, which shows that the
        // first read replaced the damaged mark with a valid one.
        Assert.Equal(Noon, await Read(Clock(new ManualTimeProvider(Noon.AddMinutes(-5)))));
        Assert.Empty(_warnings);
    }

    [Fact]
    public async Task A_missing_mark_says_so_once_and_a_mark_that_cannot_be_written_holds_for_the_run()
    {
        var clock = Clock(new ManualTimeProvider(Noon));
        await Read(clock);
        await Read(clock);
        // Two reads give a single warning, so a missing mark is reported once and not at each
        // read.
        Assert.Contains("no mark yet", Assert.Single(_warnings));

        // The data folder is a file: nothing can be written there.
        _warnings.Clear();
        var blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "");
        var machine = new ManualTimeProvider(Noon);
        var unwritable = new DeviceClock(blocked, machine, w => { lock (_warnings) _warnings.Add(w); });
        Assert.Equal(Noon, await Read(unwritable));
        machine.UtcNow = Noon.AddHours(-1);
        // With no file to fall back on, noon can only come from the mark held in memory by this
        // instance.
        Assert.Equal(Noon, await Read(unwritable));
        Assert.Contains(_warnings, w => w.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_cancelled_read_is_cancelled_and_does_not_throw()
    {
        var result = await Clock(new ManualTimeProvider(Noon)).NowAsync(new CancellationToken(true));
        Assert.Equal(CallStatus.Cancelled, result.Status);
    }
}
