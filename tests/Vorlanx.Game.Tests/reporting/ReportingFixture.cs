using System.Diagnostics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Scenes;
using Vorlanx.Services.Database;
using Vorlanx.Startup;

namespace Vorlanx.Game.Tests.Reporting;

/// <summary>
/// A headless world with the game's services installed on a real embedded database in a fresh
/// folder, signed in as a guest through the login scene. Battles run on the manual clock; database
/// completions are waited for by pumping one frame each time the main-thread queue has work.
/// </summary>
internal sealed class ReportingFixture : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <param name="keepPrefs">Keep the preference store in the data folder, so a later fixture on the same folder is a restart.</param>
    public ReportingFixture(int seed = 1, string? folder = null, bool keepPrefs = false)
    {
        Folder = folder ?? NewFolder();
        if (keepPrefs) Directory.CreateDirectory(Folder);
        Game = new GameHarness(seed, keepPrefs ? new PrefsStore(Folder) : null);
        Installed = GameServices.Install(World, Folder) && SignIn();
    }

    /// <summary>
    /// The login scene's way in: the remembered method, or the guest button when none is remembered. True when
    /// the player is signed in with a usable profile, which the battle then records to.
    /// </summary>
    private bool SignIn()
    {
        Game.Start(SceneCatalog.Login);
        var login = World.FindObjectOfType<LoginSceneScript>()!;
        if (!Settle(() => login.State != LoginState.ReadingConfiguration)) return false;
        if (login.State == LoginState.Choosing && !login.SigningIn) login.ClickLoginGuest();
        Settle(() => login.State is LoginState.Loading or LoginState.ConfigurationError or LoginState.BuildTooOld
            || (login.State == LoginState.Choosing && !login.SigningIn));
        return login.State == LoginState.Loading && UserId.Length > 0;
    }

    public string Folder { get; }
    public GameHarness Game { get; }
    public World World => Game.World;
    public bool Installed { get; }

    public string UserId => PrefKeys.BackgroundAnimation.Get(World.Prefs);
    public string ProfilePath => User.PathOf(UserId);
    public MainThreadJobs Jobs => World.Services.Get<MainThreadJobs>()!;
    public IRealtimeDatabase Database => World.Services.Get<IRealtimeDatabase>()!;
    public GameManager Gm => Game.Gm!;
    public GameUIManager Hud => Gm.uiManager!;
    public bool LobbyButtonShown => Hud.View.buttonGoLobby!.ActiveSelf;
    public int Leaved => PrefKeys.Leaved.Get(World.Prefs);
    /// <summary>No profile change is in flight and no completion waits for the main thread.</summary>
    public bool Idle => (ProfileSession.Of(World)?.Queue.Pending ?? 0) == 0 && Jobs.PendingJobs == 0;

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "vorlanx-reporting-" + Guid.NewGuid().ToString("N"));

    /// <summary>Puts a database in front of the installed one for the battles to come.</summary>
    public void Wrap(Func<IRealtimeDatabase, IRealtimeDatabase> wrap) =>
        World.Services.Set(wrap(World.Services.Get<IRealtimeDatabase>()!));

    /// <summary>Loads battle map 0 and runs its first frame, which sends the start read.</summary>
    public GameManager StartBattle(int map = 0) => Game.StartBattle(map);

    /// <summary>Pumps frames as completions arrive until the condition holds; false when it never does.</summary>
    public bool Settle(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            var remaining = Patience - watch.Elapsed;
            if (remaining <= TimeSpan.Zero) return false;
            if (!SpinWait.SpinUntil(() => Jobs.PendingJobs > 0, remaining)) return condition();
            Game.Frame();
        }
        return true;
    }

    /// <summary>Waits on the worker side only, without running a frame, until a completion is queued.</summary>
    public bool WaitForQueuedCompletion() => SpinWait.SpinUntil(() => Jobs.PendingJobs > 0, Patience);

    /// <summary>Stores a record at the signed-in player's path, straight through the database.</summary>
    public void Store(User user) => StoreRaw(user.ToJson());

    public void StoreRaw(string json)
    {
        var result = Database.SetRawJsonValueAsync(ProfilePath, json).GetAwaiter().GetResult();
        if (!result.IsSucceeded) throw new InvalidOperationException(result.Error);
    }

    public string ReadRaw(string? path = null)
    {
        var result = Database.GetValueAsync(path ?? ProfilePath).GetAwaiter().GetResult();
        if (!result.IsSucceeded) throw new InvalidOperationException(result.Error);
        return result.Json;
    }

    public User ReadProfile()
    {
        var json = ReadRaw();
        if (!User.TryParse(json, out var user, out var why)) throw new InvalidOperationException(why);
        return user;
    }

    /// <summary>Closes the database as the host does at exit; the folder stays for a restart.</summary>
    public void Close()
    {
        if (World.Prefs.IsDirty) World.Prefs.Save();
        GameServices.Shutdown(World);
    }

    public void Dispose()
    {
        Close();
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
