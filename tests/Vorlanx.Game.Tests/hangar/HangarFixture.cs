using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Reporting;
using Vorlanx.Hangar;
using Vorlanx.Services.Database;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>The hangar on a real embedded database in a fresh folder, driven on the manual clock.</summary>
internal sealed class HangarFixture : IDisposable
{
    public HangarFixture(int seed = 1) => Services = new ReportingFixture(seed);

    public ReportingFixture Services { get; }
    public World World => Services.World;
    public HangarMenu Menu => World.FindObjectOfType<HangarMenu>()!;
    public HangarScrolling Strip => World.FindObjectOfType<HangarScrolling>(includeInactive: true)!;
    public ServerChoose Regions => World.FindObjectOfType<ServerChoose>()!;
    public LinksMenu Links => World.FindObjectOfType<LinksMenu>()!;
    public SkinManager Skins => World.FindObjectOfType<SkinManager>(includeInactive: true)!;

    /// <summary>Starts the hangar and waits until the profile is on screen.</summary>
    public HangarMenu Start()
    {
        Services.Game.Start("hangar");
        if (!Services.Settle(() => Menu.ProfileShown)) throw new InvalidOperationException("The profile was never shown.");
        return Menu;
    }

    public void Run(float seconds) => Services.Game.Run(seconds);

    /// <summary>
    /// Runs frames until a result from a worker thread has had its effect, giving the workers real
    /// time between frames; false when it never comes within 20 s.
    /// </summary>
    public bool Pump(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
            Services.Game.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Settle(Func<bool> condition) => Services.Settle(condition);

    public void Store(User user) => Services.Store(user);

    public User Stored() => Services.ReadProfile();

    public static User Profile(string inventory = "1000", string used = "0000|0000|1000", int kills = 0, int deaths = 0, int wins = 0, int loses = 0, int xp = 0, int gold = 0) =>
        new("PLAYER-12345", gold, 0, xp, inventory, used, kills, deaths, wins, loses, 0, " ");

    /// <summary>The slots of the strip in their order, each with its id and type.</summary>
    public List<InventoryItem> Slots() =>
        Strip.View.content!.Transform.Children.ToArray().Select(c => c.GameObject).Where(g => !g.IsDestroyed)
            .Select(g => g.GetComponent<InventoryItem>()).OfType<InventoryItem>().ToList();

    public List<string> StripNames() =>
        Strip.View.content!.Transform.Children.ToArray().Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.Name).ToList();

    /// <summary>Screen pixels (y up) of a canvas point.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => canvasPoint * Menu.GetComponent<Canvas>()!.ScaleFactor;

    public bool TextShown(string text) => World.FindObjectsOfType<UIText>().Any(t => t.Text == text);

    public void Dispose() => Services.Dispose();
}

/// <summary>A database whose profile writes fail, as a full disk or a lost server would.</summary>
internal sealed class FailingProfileWrites(IRealtimeDatabase inner) : IRealtimeDatabase
{
    public int FailedWrites;

    public Task<DbResult> GetValueAsync(string path, CancellationToken cancellationToken = default) => inner.GetValueAsync(path, cancellationToken);

    public Task<DbResult> SetRawJsonValueAsync(string path, string json, CancellationToken cancellationToken = default)
    {
        if (!path.StartsWith("User/", StringComparison.Ordinal)) return inner.SetRawJsonValueAsync(path, json, cancellationToken);
        Interlocked.Increment(ref FailedWrites);
        return Task.Run(() => DbResult.Failed("disk full"));
    }

    public Task<DbResult> UpdateAsync(IReadOnlyList<string> paths, Func<IReadOnlyList<string>, IReadOnlyList<string?>?> change,
        CancellationToken cancellationToken = default)
    {
        if (!paths.Any(p => p.StartsWith("User/", StringComparison.Ordinal))) return inner.UpdateAsync(paths, change, cancellationToken);
        Interlocked.Increment(ref FailedWrites);
        return Task.Run(() => DbResult.Failed("disk full"));
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>Records the addresses the game hands to the system.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>Regions that answer with the given pings, and whose checks fail while <see cref="Down"/> is set.</summary>
/// <summary>Regions that answer at once, so the manual clock alone decides when the monitor sees them.</summary>
internal sealed class ScriptedRegions(int pingAS, int pingEU, int pingNA) : Vorlanx.Services.Net.IConnectivityService
{
    public volatile bool Down;

    public Task<Vorlanx.Services.Net.ReachResult> CheckAsync(string region, CancellationToken cancellationToken = default) =>
        Task.FromResult(Down ? Vorlanx.Services.Net.ReachResult.Failed("unreachable") : Vorlanx.Services.Net.ReachResult.Reached());

    public Task<Vorlanx.Services.Net.PingResult> PingAsync(string region, CancellationToken cancellationToken = default) =>
        Task.FromResult(Vorlanx.Services.Net.PingResult.Answered(Vorlanx.Services.Net.RegionCodes.IndexOf(region) switch { 0 => pingAS, 1 => pingEU, _ => pingNA }));
}
