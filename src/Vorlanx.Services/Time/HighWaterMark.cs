using System.Globalization;
using System.Text;

namespace Vorlanx.Services.Time;

/// <summary>
/// The latest time a clock gave, kept in a small file of the data folder so that it holds across
/// restarts. A missing or damaged file is reported once and the clock starts afresh; a file that
/// cannot be written is reported once and the mark is kept in memory for this run.
/// </summary>
internal sealed class HighWaterMark(string path, Action<string>? warning)
{
    private readonly object _gate = new();
    private DateTime _mark = DateTime.MinValue;
    private bool _loaded;
    private bool _writeReported;

    public string FilePath { get; } = path;

    /// <summary>The reading held to the mark: never earlier than one given before. A later reading raises the mark.</summary>
    public DateTime Hold(DateTime utc)
    {
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        lock (_gate)
        {
            Load();
            if (utc <= _mark) return _mark;
            _mark = utc;
            Save();
            return utc;
        }
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                Warn($"The clock has no mark yet ({FilePath}); it starts from the current time.");
                return;
            }
            text = File.ReadAllText(FilePath, Encoding.UTF8).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"The clock's mark {FilePath} cannot be read ({e.Message}); it starts afresh from the current time.");
            return;
        }
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var mark)
            && mark.Kind == DateTimeKind.Utc)
        {
            _mark = mark;
            return;
        }
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        Warn($"The clock's mark {FilePath} is damaged (\"{shown}\" is not a UTC time); it starts afresh from the current time.");
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(_mark.ToString("O", CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_writeReported) return;
            _writeReported = true;
            Warn($"The clock's mark {FilePath} cannot be written ({e.Message}); it holds for this run only.");
        }
    }

    private void Warn(string text)
    {
        try { warning?.Invoke(text); }
        catch (Exception) { /* a listener's fault must not stop the clock */ }
    }
}
