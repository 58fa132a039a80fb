using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Ads;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Billing;
using Vorlanx.Services.Database;
using Vorlanx.Services.Time;
using Vorlanx.Startup;
using Vorlanx.Store;

namespace Vorlanx.Scenes;

/// <summary>
/// What a host sets up once, before the first scene: the profile database, the sign-in service, the
/// economy's clock, store and adverts, registered in <see cref="World.Services"/>, and the main-thread
/// job queue kept for the whole run.
/// Nothing here waits or throws: every failure is logged and the game runs on, its battles then played
/// without recording their result. Signing in is the login scene's work.
/// </summary>
public static class GameServices
{
    /// <summary>Sets everything up; true when the services are installed.</summary>
    /// <param name="dataFolder">Folder of the database and the guest account file.</param>
    /// <param name="minVersion">The game's build number, written into the remote configuration a new database starts with.</param>
    public static bool Install(World world, string dataFolder, int minVersion = RemoteConfigSeed.DefaultMinVersion)
    {
        ArgumentNullException.ThrowIfNull(world);
        var log = world.Log;
        // An id left by an earlier run is not trusted until this run has found its profile.
        PrefKeys.BackgroundAnimation.Set(world.Prefs, "");
        var jobs = EnsureJobs(world);
        StorageNotice.Ensure(world);
        ConnectivityCheck.Install(world);
        InstallEconomy(world, dataFolder, jobs);
        if (world.Services.Get<Replays.ReplayLibrary>() is null) world.Services.Set(new Replays.ReplayLibrary(Path.Combine(dataFolder, "replays"), log));

        IRealtimeDatabase database;
        IAuthService auth;
        try
        {
            database = world.Services.Get<IRealtimeDatabase>() ?? new EmbeddedRealtimeDatabase(dataFolder, RemoteConfigSeed.Seed(minVersion),
                warning => jobs.AddJob(() => log.LogWarning(warning)));
            var settings = BuildSettings.For(world);
            settings.ReadSignInEnvironment(Environment.GetEnvironmentVariable);
            auth = world.Services.Get<IAuthService>() ?? new EmbeddedAuthService(dataFolder,
                warning => jobs.AddJob(() => log.LogWarning(warning)), settings.GoogleConfigured || settings.FacebookConfigured);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.LogError($"The player data folder '{dataFolder}' cannot be used: {e.Message}. Battles are played without recording their result.");
            return false;
        }
        world.Services.Set(database);
        world.Services.Set(auth);
        InstallExternalSignIn(world, jobs);
        // The login scene signs the player in and makes sure the profile exists, without waiting on a frame.
        return true;
    }

    /// <summary>Finishes the calls already issued and closes the services; for the host's exit.</summary>
    public static void Shutdown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get<IBillingService>()?.Dispose();
        world.Services.Get<IRewardedAdService>()?.Dispose();
        (world.Services.Get<INetworkClock>() as IDisposable)?.Dispose();
        world.Services.Get<IRealtimeDatabase>()?.Dispose();
    }

    /// <summary>
    /// The economy's clock (a web server's date when the build names one, else the device clock), the local
    /// test store and the local test advert, each unless a test registered its own. The store and the advert
    /// find the game's checkout and advert player in the registry when they need them. One that cannot be
    /// made is logged and left out; the game runs on.
    /// </summary>
    private static void InstallEconomy(World world, string dataFolder, MainThreadJobs jobs)
    {
        var log = world.Log;
        var settings = BuildSettings.For(world);
        foreach (var problem in settings.ReadEconomyEnvironment(Environment.GetEnvironmentVariable)) log.LogWarning(problem);
        void Warn(string text) => jobs.AddJob(() => log.LogWarning(text));

        InstallOne<INetworkClock>(world, "clock", () =>
        {
            if (!settings.WebClockConfigured) return new DeviceClock(dataFolder, warning: Warn);
            var clock = new HttpDateClock(settings.WebClockAddress, dataFolder, TimeSpan.FromSeconds(settings.WebClockTimeoutSeconds), Warn);
            if (clock.Problem.Length > 0) log.LogWarning(clock.Problem + " The free case stays locked.");
            return clock;
        });
        InstallOne<IBillingService>(world, "test store", () =>
            new LocalTestStore(dataFolder, StoreCatalogue.Products, () => world.Services.Get<ICheckoutPresenter>(), warning: Warn));
        InstallOne<IRewardedAdService>(world, "test advert", () =>
            new LocalTestAdverts(() => world.Services.Get<IAdvertPresenter>(), settings.AdvertMode,
                TimeSpan.FromSeconds(settings.AdvertLoadSeconds), TimeSpan.FromSeconds(settings.AdvertSeconds)));
    }

    private static void InstallOne<T>(World world, string what, Func<T> make) where T : class
    {
        if (world.Services.Get<T>() is not null) return;
        try
        {
            world.Services.Set(make());
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or OverflowException)
        {
            world.Log.LogError($"The {what} cannot be started: {e.Message} The game runs on without it.");
        }
    }

    /// <summary>Google and Facebook sign-in through the system browser, when the build has a client id for either.</summary>
    private static void InstallExternalSignIn(World world, MainThreadJobs jobs)
    {
        var settings = BuildSettings.For(world);
        if (world.Services.Get<IExternalSignIn>() is not null || !(settings.GoogleConfigured || settings.FacebookConfigured)) return;
        var log = world.Log;
        world.Services.Set<IExternalSignIn>(new DesktopExternalSignIn(
            address => UrlOpener.Of(world).Open(address),
            OAuthProvider.Google(settings.GoogleAuthorizeEndpoint, settings.GoogleTokenEndpoint, settings.GoogleClientSecret),
            OAuthProvider.Facebook(settings.FacebookAuthorizeEndpoint, settings.FacebookTokenEndpoint),
            line => jobs.AddJob(() => log.Log(line))));
    }

    private static MainThreadJobs EnsureJobs(World world)
    {
        if (world.Services.Get<MainThreadJobs>() is { IsDestroyed: false } existing) return existing;
        var go = world.Instantiate(MainThreadJobs.Template);
        go.DontDestroyOnLoad = true;
        var jobs = go.GetComponent<MainThreadJobs>()!;
        world.Services.Set(jobs);
        return jobs;
    }
}
