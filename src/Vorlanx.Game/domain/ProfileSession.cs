using Vorlanx.Engine;
using Vorlanx.Services.Database;

namespace Vorlanx.Domain;

/// <summary>
/// The one home of the signed-in profile: the user id, the record as last stored or read, and its
/// grants. Every change of a profile (account creation, equipping, cases, purchases, adverts, the
/// nickname, a battle's start and end) is an atomic update through its <see cref="EconomyQueue"/>,
/// decided from what is stored at that moment; screens read <see cref="Profile"/> and are told by
/// <see cref="Changed"/>. One per world, kept in its services across scenes.
/// </summary>
internal sealed class ProfileSession
{
    private readonly World _world;
    private readonly EconomyQueue _queue;

    public ProfileSession(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _queue = new EconomyQueue(() => world.Services.Get<IRealtimeDatabase>(), () => Jobs(world));
    }

    /// <summary>The signed-in user id; empty while nobody is signed in.</summary>
    public string UserId { get; private set; } = "";

    public bool IsSignedIn => UserId.Length > 0;

    /// <summary>The profile as last stored or read; null until the first read of this user.</summary>
    public User? Profile { get; private set; }

    /// <summary>The grants as last stored or read.</summary>
    public ProfileGrants Grants { get; private set; } = ProfileGrants.None;

    /// <summary>True once the grants of this user were read or written.</summary>
    public bool HasGrants { get; private set; }

    /// <summary>Raised on the main thread after <see cref="Profile"/> or <see cref="Grants"/> changed.</summary>
    public event Action? Changed;

    public EconomyQueue Queue => _queue;

    public string ProfilePath => User.PathOf(UserId);

    /// <summary>The world's session, made on first use; null without a database.</summary>
    public static ProfileSession? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<ProfileSession>() is { } session) return session;
        if (world.Services.Get<IRealtimeDatabase>() is null) return null;
        session = new ProfileSession(world);
        world.Services.Set(session);
        return session;
    }

    /// <summary>Takes <paramref name="userId"/> as the signed-in user; what was known of another user is forgotten.</summary>
    public void SignIn(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (userId != UserId)
        {
            UserId = userId;
            Profile = null;
            Grants = ProfileGrants.None;
            HasGrants = false;
        }
        // Kept for whatever reads the signed-in id from the preferences.
        PrefKeys.BackgroundAnimation.Set(_world.Prefs, userId);
    }

    public void SignOut()
    {
        UserId = "";
        Profile = null;
        Grants = ProfileGrants.None;
        HasGrants = false;
        PrefKeys.BackgroundAnimation.Set(_world.Prefs, "");
        Changed?.Invoke();
    }

    /// <summary>Reads the profile again, after the changes already asked for.</summary>
    public Task<EconomyResult> Read(Action<EconomyResult>? done = null)
    {
        if (!Ready(done, out var failed)) return failed;
        var user = UserId;
        return _queue.Read(user, r => Apply(user, r, done));
    }

    /// <summary>Stores a new account unless the profile exists; either way the profile is then known.</summary>
    public Task<EconomyResult> Create(User account, Action<EconomyResult>? done = null)
    {
        if (!Ready(done, out var failed)) return failed;
        var user = UserId;
        return _queue.Create(user, account, r => Apply(user, r, done));
    }

    /// <summary>One atomic change of the signed-in profile (and its grants and <paramref name="extraPaths"/>).</summary>
    public Task<EconomyResult> Change(IReadOnlyList<string> extraPaths, EconomyQueue.Decide decide, Action<EconomyResult>? done = null)
    {
        if (!Ready(done, out var failed)) return failed;
        var user = UserId;
        return _queue.Change(user, extraPaths, decide, r => Apply(user, r, done));
    }

    /// <summary>Completes when every change asked for so far has finished.</summary>
    public Task Drained => _queue.Drained;

    private bool Ready(Action<EconomyResult>? done, out Task<EconomyResult> failed)
    {
        failed = Task.FromResult(new EconomyResult(EconomyOutcome.Failed, null, "nobody is signed in"));
        if (IsSignedIn && DbPath.IsValidKey(UserId, out _)) return true;
        var result = failed.Result;
        if (done is not null) Jobs(_world)?.AddJob(() => done(result));
        return false;
    }

    private void Apply(string user, EconomyResult result, Action<EconomyResult>? done)
    {
        if (user == UserId && result.Outcome is EconomyOutcome.Stored or EconomyOutcome.Refused or EconomyOutcome.Unchanged && result.Profile is { } profile)
        {
            Profile = profile;
            if (result.Grants is { } grants)
            {
                Grants = grants;
                HasGrants = true;
            }
            Changed?.Invoke();
        }
        done?.Invoke(result);
    }

    private static MainThreadJobs? Jobs(World world)
    {
        if (world.Services.Get<MainThreadJobs>() is { IsDestroyed: false } installed) return installed;
        if (MainThreadJobs.wkr is { IsDestroyed: false } current && current.World == world) return current;
        if (world.FindObjectOfType<MainThreadJobs>() is { } inScene) return inScene;
        var go = world.Instantiate(MainThreadJobs.Template);
        go.DontDestroyOnLoad = true;
        var jobs = go.GetComponent<MainThreadJobs>()!;
        world.Services.Set(jobs);
        return jobs;
    }
}
