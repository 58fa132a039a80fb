namespace Vorlanx.Services.Time;

/// <summary>
/// This machine's UTC clock, held by a stored mark so that it never reads earlier than a time it gave
/// before, in this run or an earlier one: a clock set back reads the mark until it has caught up.
/// </summary>
public sealed class DeviceClock : INetworkClock
{
    public const string MarkFileName = "clock-device.mark";

    private readonly TimeProvider _time;
    private readonly HighWaterMark _mark;

    /// <param name="dataFolder">Folder of the mark file.</param>
    /// <param name="time">The machine's clock; tests give their own.</param>
    /// <param name="warning">Told when the mark file is missing, damaged or cannot be written.</param>
    public DeviceClock(string dataFolder, TimeProvider? time = null, Action<string>? warning = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _time = time ?? TimeProvider.System;
        _mark = new HighWaterMark(Path.Combine(dataFolder, MarkFileName), warning);
    }

    public string MarkFile => _mark.FilePath;

    public Task<ClockResult> NowAsync(CancellationToken cancellationToken = default) =>
        Task.Run(() =>
        {
            if (cancellationToken.IsCancellationRequested) return ClockResult.Cancelled();
            try
            {
                return ClockResult.Read(_mark.Hold(_time.GetUtcNow().UtcDateTime), ClockSource.Device);
            }
            catch (Exception e)
            {
                return ClockResult.Failed($"The device clock could not be read: {e.Message}");
            }
        }, CancellationToken.None);
}
