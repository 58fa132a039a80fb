using Vorlanx.Net;

namespace Vorlanx.Multiplayer;

/// <summary>
/// The player's steps, numbered from 1, kept until the server has applied them: what each datagram repeats
/// (<see cref="Window"/>) and what the server's state is compared with.
/// </summary>
public sealed class InputHistory
{
    /// <summary>Steps each datagram carries.</summary>
    public const int WindowSteps = 8;

    /// <summary>Records kept at most, should the server stop applying.</summary>
    public const int MaxRecords = 512;

    private readonly List<StepRecord> _records = new();

    /// <summary>The number of the newest step; 0 before the first.</summary>
    public int LastStep { get; private set; }

    public IReadOnlyList<StepRecord> Records => _records;

    /// <summary>Opens the next step.</summary>
    public StepRecord Begin()
    {
        var record = new StepRecord(++LastStep);
        if (_records.Count == MaxRecords) _records.RemoveAt(0);
        _records.Add(record);
        return record;
    }

    /// <summary>The last <see cref="WindowSteps"/> steps' buttons, oldest first, up to the newest step.</summary>
    public PlayerInputsMessage Window()
    {
        var n = Math.Min(WindowSteps, LastStep);
        var buttons = new byte[n];
        for (var i = 0; i < n; i++) buttons[i] = Find(LastStep - n + 1 + i)?.Buttons ?? 0;
        return new PlayerInputsMessage(LastStep, buttons);
    }

    public StepRecord? Find(int step)
    {
        // Steps are consecutive, so the index follows from the first one kept.
        if (_records.Count == 0) return null;
        var i = step - _records[0].Step;
        return i >= 0 && i < _records.Count ? _records[i] : null;
    }

    /// <summary>Forgets the steps up to and including <paramref name="step"/>, except the newest <see cref="WindowSteps"/>, which datagrams still repeat.</summary>
    public void DropThrough(int step)
    {
        var keepFrom = Math.Min(step + 1, LastStep - WindowSteps + 1);
        var n = 0;
        while (n < _records.Count && _records[n].Step < keepFrom) n++;
        if (n > 0) _records.RemoveRange(0, n);
    }
}
