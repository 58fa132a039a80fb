using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Hangar;
using Vorlanx.Hangar;
using Vorlanx.Services.Database;
using Vorlanx.Services.Time;
using Vorlanx.Store;

namespace Vorlanx.Game.Tests.Cases;

/// <summary>The hangar on a real database with a fixed network clock and fixed rolls.</summary>
internal sealed class CaseFixture : IDisposable
{
    /// <summary>
    /// Kept in UTC, as the clock's starting time and the base for SetNextFree, so a free case 10
    /// seconds away is SetNextFree(10).
    /// </summary>
    public static readonly DateTime ClockTime = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public CaseFixture(int seed = 1) => Hangar = new HangarFixture(seed);

    public HangarFixture Hangar { get; }
    public World World => Hangar.World;
    public FakeClock Clock { get; } = new();
    public FixedDice Dice { get; } = new();
    public OpenCase Cases => World.FindObjectOfType<OpenCase>(includeInactive: true)!;
    public CaseReveal Reveal => Cases.View.reveal!;
    public HangarMenu Menu => Hangar.Menu;
    public GameObject StoreTab { get; private set; } = null!;

    /// <summary>Starts the hangar with the clock registered unless <paramref name="withClock"/> is false.</summary>
    public CaseFixture Start(bool withClock = true, Action? beforeStart = null)
    {
        if (withClock) World.Services.Set<INetworkClock>(Clock);
        else if (World.Services.Get<INetworkClock>() is { } clock) World.Services.Remove(clock);
        beforeStart?.Invoke();
        Hangar.Start();
        Cases.RollWith(Dice);
        StoreTab = World.CreateObject("StoreTab");
        StoreTab.SetActive(false);
        Menu.View.storeTab = StoreTab;
        Hangar.Pump(() => Cases.HasClock || Cases.ClockProblem is { Length: > 0 } and not "waiting");
        // Frames only as answers arrive, so the clock moves on as little as it can.
        Hangar.Settle(() => Settled);
        return this;
    }

    public ProfileSession Session => ProfileSession.Of(World)!;

    /// <summary>The profile and its grants are read, and no change of them is in flight or waiting for the main thread.</summary>
    public bool Settled => Session.HasGrants && Session.Queue.Pending == 0 && Hangar.Services.Jobs.PendingJobs == 0;

    /// <summary>"TTT" at the clock's time plus <paramref name="seconds"/>.</summary>
    public void SetNextFree(double seconds) =>
        PrefKeys.TTT.Set(World.Prefs, ClockTime.AddSeconds(seconds).ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>The moment the free case opens next, once what is in flight is stored.</summary>
    public DateTime? NextFree()
    {
        Pump(() => Settled);
        return Cases.GetSavedTime();
    }

    public void Store(User user) => Hangar.Store(user);
    public User Stored() => Hangar.Stored();
    public string StoredJson() => Hangar.Services.ReadRaw();

    public static User Profile(int gold, string inventory = "1000") => HangarFixture.Profile(inventory: inventory, gold: gold);

    public void Frame() => Hangar.Services.Game.Frame();
    public void Run(float seconds) => Hangar.Run(seconds);
    public bool Pump(Func<bool> condition) => Hangar.Pump(condition);

    /// <summary>Pumps until the drop is stored and its reveal has begun; the time it began.</summary>
    public double UntilRevealed()
    {
        // Compares by reference with the drop seen last time, so opening the same item twice still
        // counts as a new drop. Call it once per opening, or the next call may return for an
        // earlier one.
        var before = _seen;
        if (!Pump(() => Cases.LastDrop is not null && !ReferenceEquals(Cases.LastDrop, before))) throw new InvalidOperationException("the case never opened");
        _seen = Cases.LastDrop;
        return World.Clock.Time;
    }

    private CaseDrop? _seen;

    /// <summary>Continues past the panel and waits until the hangar is back.</summary>
    public void Finish()
    {
        // Skips the running reveal first so that the panel can be continued, then gives the way
        // back 2.2 s before waiting for Opening to clear.
        Reveal.Skip();
        Reveal.ButtonContinue();
        Run(2.2f);
        if (!Pump(() => !Cases.Opening)) throw new InvalidOperationException("the reveal never ended");
    }

    public void Dispose() => Hangar.Dispose();
}

internal sealed class FakeClock : INetworkClock
{
    /// <summary>
    /// Volatile so that a change made by the test is seen by a call on another thread.
    /// </summary>
    public volatile bool Fails;
    public DateTime Utc = CaseFixture.ClockTime;

    /// <summary>
    /// Answers with a finished task, either the current value of Utc or a failure, so a test can
    /// move the time or break the clock between calls.
    /// </summary>
    public Task<ClockResult> NowAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(Fails ? ClockResult.Failed("no answer from the time server") : ClockResult.Read(Utc, ClockSource.Network));
}

/// <summary>Rolls what it is told: each call of Range takes the next value (clamped into the range); seeds are kept.</summary>
internal sealed class FixedDice : ICaseDice
{
    /// <summary>
    /// Values are used in the order queued. Once they run out, Range returns its minimum.
    /// </summary>
    private readonly Queue<int> _values = new();
    public List<int> Seeds { get; } = new();

    public FixedDice Then(params int[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
        return this;
    }

    /// <summary>
    /// Seeds are recorded for tests to inspect and have no influence on the values rolled.
    /// </summary>
    public void Reseed(int seed) => Seeds.Add(seed);

    /// <summary>
    /// Clamping includes max: a queued 500 for the range 0 to 99 gives 99, and a queued -3 gives 0.
    /// </summary>
    public int Range(int min, int max) => Math.Clamp(_values.Count > 0 ? _values.Dequeue() : min, min, max);
}

/// <summary>A database whose profile updates wait until the test lets them through.</summary>
internal sealed class GatedProfileUpdates(IRealtimeDatabase inner) : IRealtimeDatabase
{
    /// <summary>
    /// Once completed it stays open, so later updates pass straight through.
    /// </summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Reads and plain writes aren't held back, so a test can inspect or change the record while an
    /// update waits.
    /// </summary>
    public Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default) => inner.GetValueAsync(path, cancellationToken);
    public Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default) => inner.SetRawJsonValueAsync(path, json, cancellationToken);

    public async Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change, CancellationToken cancellationToken = default)
    {
        // The inner update starts after the gate opens, so its change function sees the values
        // stored by then, not those from the time of the call.
        await Gate.Task.ConfigureAwait(false);
        return await inner.UpdateAsync(paths, change, cancellationToken).ConfigureAwait(false);
    }

    public void Dispose() => inner.Dispose();
}
