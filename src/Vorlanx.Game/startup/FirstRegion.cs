using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;

namespace Vorlanx.Startup;

/// <summary>
/// Picks the region at the end of sign-in (the login scene calls <see cref="GetBestNewServer"/>):
/// a stored region is kept; otherwise the three regions are pinged at once, each ping is polled
/// once a frame, and 3 s after they started the lowest ping wins (<see cref="RegionChoice.Pick"/>)
/// and is stored under "Region".
/// </summary>
internal sealed class FirstRegion : Behaviour, IDisposable
{
    public const float PickDelay = 3f;
    public const string StartLog = "GetBestNewServer()";

    public int pingAS { get; set; } = RegionChoice.NoPing;
    public int pingEU { get; set; } = RegionChoice.NoPing;
    public int pingNA { get; set; } = RegionChoice.NoPing;

    /// <summary>Where pings go; the registered service when left empty.</summary>
    public IConnectivityService? service { get; set; }

    private readonly Task<PingResult>?[] _pending = new Task<PingResult>?[3];
    private readonly CancellationTokenSource _cancel = new();
    private bool _disposed;
    private Action<string>? _then;

    /// <summary>True from the start of the pings until the pick.</summary>
    public bool IsPicking => _then is not null;

    /// <summary>
    /// Calls <paramref name="then"/> with the region: at once for a stored one of the three codes,
    /// else 3 s later with the pick, which is stored first. A second call while picking only
    /// replaces the callback.
    /// </summary>
    public void GetBestNewServer(Action<string> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        World.Log.Log(StartLog);
        var stored = PrefKeys.Region.Get(World.Prefs);
        // Only a real region code counts as chosen; anything else left in the store is picked anew.
        if (RegionCodes.IsRegion(stored))
        {
            then(stored);
            return;
        }
        if (IsPicking)
        {
            _then = then;
            return;
        }
        _then = then;
        pingAS = pingEU = pingNA = RegionChoice.NoPing;
        service ??= World.Services.Get<IConnectivityService>() ?? new EmbeddedConnectivityService();
        for (var i = 0; i < 3; i++)
        {
            try
            {
                _pending[i] = service.PingAsync(RegionCodes.All[i], _cancel.Token);
            }
            catch (Exception e)
            {
                _pending[i] = Task.FromResult(PingResult.NoAnswer(e.Message));
            }
        }
        DelayedCall(PickDelay, Pick, realtime: true);
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < 3; i++)
        {
            if (_pending[i] is not { IsCompleted: true } task) continue;
            _pending[i] = null;
            var result = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
            // A region without a ping target sent nothing, so nothing finished.
            if (result is { Outcome: PingOutcome.NotSent }) continue;
            var ms = result is { IsAnswered: true } ? result.Milliseconds : PingResult.NoTime;
            switch (i)
            {
                case 0: pingAS = ms; break;
                case 1: pingEU = ms; break;
                default: pingNA = ms; break;
            }
        }
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Cancels the calls still out; done when the object is destroyed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private void Pick()
    {
        Array.Clear(_pending);
        World.Log.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "AS / EU / NA PINGS: {0} / {1} / {2}", pingAS, pingEU, pingNA));
        var region = RegionChoice.Pick(pingAS, pingEU, pingNA);
        PrefKeys.Region.Set(World.Prefs, region);
        var then = _then;
        _then = null;
        then?.Invoke(region);
    }
}
