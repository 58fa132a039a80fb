using Vorlanx.Engine;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Settings;

namespace Vorlanx.Startup;

/// <summary>
/// What a host sets up once, before the first scene: the profile database and the sign-in service,
/// registered in <see cref="World.Services"/>, and the main-thread job queue kept for the whole run.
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

        IRealtimeDatabase database;
        IAuthService auth;
        try
        {
            database = world.Services.Get<IRealtimeDatabase>() ?? new EmbeddedRealtimeDatabase(dataFolder, minVersion,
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

    /// <summary>Finishes the database calls already issued and closes the database; for the host's exit.</summary>
    public static void Shutdown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get<IRealtimeDatabase>()?.Dispose();
    }

    /// <summary>Google and Facebook sign-in through the system browser, when the build has a client id for either.</summary>
    private static void InstallExternalSignIn(World world, MainThreadJobs jobs)
    {
        var settings = BuildSettings.For(world);
        if (world.Services.Get<IExternalSignIn>() is not null || !(settings.GoogleConfigured || settings.FacebookConfigured)) return;
        var log = world.Log;
        world.Services.Set<IExternalSignIn>(new DesktopExternalSignIn(
            address => Hangar.LinksMenu.Opener(world).Open(address),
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
