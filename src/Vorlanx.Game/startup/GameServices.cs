using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Hangar;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Scenes;
using Vorlanx.Settings;

namespace Vorlanx.Startup;

/// <summary>
/// What a host sets up once, before the first scene: the profile database and the guest account,
/// registered in <see cref="World.Services"/>, the main-thread job queue kept for the whole run, a
/// signed-in guest with a profile, and the user id in "Background Animation" for the battle.
/// Start-up waits for the sign-in and the profile (they are local and take milliseconds), with a
/// time limit. Nothing here throws: every failure is logged and the game runs on, its battles
/// then played without recording their result.
/// </summary>
public static class GameServices
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Sets everything up; true when battles of this run will record their result.</summary>
    /// <param name="dataFolder">Folder of the database and the guest account file.</param>
    /// <param name="minVersion">The game's build number, written into the remote configuration a new database starts with.</param>
    public static bool Install(World world, string dataFolder, TimeSpan? timeout = null,
        int minVersion = RemoteConfigSeed.DefaultMinVersion)
    {
        ArgumentNullException.ThrowIfNull(world);
        var log = world.Log;
        var limit = timeout ?? DefaultTimeout;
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
            auth = world.Services.Get<IAuthService>() ?? new EmbeddedAuthService(dataFolder,
                warning => jobs.AddJob(() => log.LogWarning(warning)));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.LogError($"The player data folder '{dataFolder}' cannot be used: {e.Message}. Battles are played without recording their result.");
            return false;
        }
        world.Services.Set(database);
        world.Services.Set(auth);

        var signIn = auth.SignInAnonymouslyAsync();
        if (!signIn.Wait(limit))
        {
            log.LogError($"The guest sign-in did not finish within {limit.TotalSeconds:0} s. Battles are played without recording their result.");
            return false;
        }
        var signedIn = signIn.Result;
        log.Log("As a guest");
        if (signedIn.IsFaulted)
        {
            log.LogError("GuestLogin encountered an error: " + signedIn.Error);
            return false;
        }
        if (signedIn.IsCanceled || signedIn.User is null)
        {
            log.LogError("GuestLogin was canceled.");
            return false;
        }
        var user = signedIn.User;
        log.Log(user.DisplayName + " " + user.UserId);

        if (!EnsureProfile(world, database, user.UserId, limit, out var profile)) return false;
        // Until the hangar fills it, the loadout carried into battle is the profile's own.
        BattleScene.EnsureSkinManager(world).LoadMenuSkins(profile.inventoryUsed.Split('|'), profile.nickname);
        PrefKeys.BackgroundAnimation.Set(world.Prefs, user.UserId);
        return true;
    }

    /// <summary>Finishes the database calls already issued and closes the database; for the host's exit.</summary>
    public static void Shutdown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get<IRealtimeDatabase>()?.Dispose();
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

    private static bool EnsureProfile(World world, IRealtimeDatabase database, string userId, TimeSpan limit, out User profile)
    {
        profile = new User();
        var log = world.Log;
        var path = GameManager.UserNode + "/" + userId;
        var read = database.GetValueAsync(path);
        if (!read.Wait(limit))
        {
            log.LogError(User.GettingFailed);
            log.LogWarning($"The profile at {path} was not read within {limit.TotalSeconds:0} s. Battles are played without recording their result.");
            return false;
        }
        var stored = read.Result;
        if (!stored.IsSucceeded)
        {
            log.LogError(User.GettingFailed);
            log.LogWarning($"The profile at {path} could not be read: {stored.Error}. Battles are played without recording their result.");
            return false;
        }
        if (stored.Exists)
        {
            if (User.TryParse(stored.Json, out profile, out var why)) return true;
            // Whatever is there may still hold the player's progress: it is left for a person to repair.
            log.LogError(User.GettingFailed);
            log.LogError($"The profile at {path} is damaged ({why}). It is left as it is, and battles are played without " +
                $"recording their result until it is repaired (see it with \"db get {path}\", replace it with \"db set {path} JSON\").");
            return false;
        }

        var nickname = ProfileWrites.NewAccountNickname(world.Rng.Int(10000, 99999));
        var account = ProfileWrites.NewAccount(nickname, ProfileWrites.GuestOrFacebookEmail);
        var json = account.ToJson();
        log.Log(json);
        var write = database.SetRawJsonValueAsync(path, json);
        if (!write.Wait(limit))
        {
            log.LogError($"The new profile at {path} was not stored within {limit.TotalSeconds:0} s. Battles are played without recording their result.");
            return false;
        }
        if (!write.Result.IsSucceeded)
        {
            log.LogError($"The new profile at {path} could not be stored: {write.Result.Error}. Battles are played without recording their result.");
            return false;
        }
        profile = account;
        return true;
    }
}
