using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Engine.UI;
using Vorlanx.Scenes;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

/// <summary>
/// The game headless on the manual clock with its real services on a fresh folder, the database and the
/// sign-in wrapped so a test can choose answers. Frames wait for a service's completion before they run
/// whenever the login scene has a call out, so no step depends on how fast a worker thread is.
/// </summary>
internal sealed class LoginFixture : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public LoginFixture(int seed = 1, string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "vorlanx-login-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Game = new GameHarness(seed, new PrefsStore(Folder));
        Assert.True(GameServices.Install(World, Folder));
        Database = new ScriptedDatabase(World.Services.Get<IRealtimeDatabase>()!);
        World.Services.Set<IRealtimeDatabase>(Database);
        Auth = new ScriptedAuth(World.Services.Get<IAuthService>()!);
        World.Services.Set<IAuthService>(Auth);
    }

    public string Folder { get; }
    public GameHarness Game { get; }
    public World World => Game.World;
    public ScriptedDatabase Database { get; }
    public ScriptedAuth Auth { get; }
    public PrefsStore Prefs => World.Prefs;
    public MainThreadJobs Jobs => World.Services.Get<MainThreadJobs>()!;
    public LoginSceneScript? Login => World.FindObjectOfType<LoginSceneScript>();
    public int ActiveScene => World.Scenes.ActiveBuildIndex;

    /// <summary>The state of the login screen, read straight after the scene's first frame.</summary>
    public LoginSceneScript StartLogin()
    {
        Game.Start(SceneCatalog.Login);
        return Login!;
    }

    /// <summary>Runs frames until the condition holds, waiting for the login scene's service calls before each frame.</summary>
    public bool Pump(Func<bool> condition, float maxSeconds = 60) => Game.RunUntil(() =>
    {
        if (condition()) return true;
        var login = Login;
        if (login is { PendingCalls: > 0 } && Jobs.PendingJobs == 0)
            Assert.True(SpinWait.SpinUntil(() => Jobs.PendingJobs > 0 || login.PendingCalls == 0, Patience), "a service call never completed");
        return condition();
    }, maxSeconds);

    /// <summary>
    /// Like <see cref="Pump"/> for a condition that a database answer brings about (the hangar showing
    /// the profile): between frames it waits, in real time, for an answer to reach the job queue, so a
    /// busy machine cannot make the game time run out first.
    /// </summary>
    public bool PumpForAnswer(Func<bool> condition, float maxSeconds = 60) => Game.RunUntil(() =>
    {
        if (condition()) return true;
        if (Jobs.PendingJobs == 0) SpinWait.SpinUntil(() => Jobs.PendingJobs > 0, TimeSpan.FromMilliseconds(50));
        return condition();
    }, maxSeconds);

    /// <summary>Until the login screen rests: a panel that waits for the player, or on the way to the battle.</summary>
    public LoginSceneScript Settle()
    {
        Assert.True(Pump(() => Login is { } l && Rests(l)), $"the login screen did not come to rest; it is {Login?.State}");
        return Login!;
    }

    public static bool Rests(LoginSceneScript l) =>
        l.State is LoginState.Loading or LoginState.ConfigurationError or LoginState.BuildTooOld
        || (l.State == LoginState.Choosing && !l.SigningIn && l.PendingCalls == 0);

    public static UIButton Button(LoginSceneScript login, string name) =>
        login.View.loginPanel!.GetComponentsInChildren<UIButton>(includeInactive: true).Single(b => b.GameObject.Name == name);

    public string? Stored(string path)
    {
        var result = Database.GetValueAsync(path).GetAwaiter().GetResult();
        Assert.True(result.IsSucceeded, result.Error);
        return result.Exists ? result.Json : null;
    }

    public void Store(string path, string json) =>
        Assert.True(Database.SetRawJsonValueAsync(path, json).GetAwaiter().GetResult().IsSucceeded);

    /// <summary>The guest account's id, signing the guest in straight through the service.</summary>
    public string GuestId() => Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult().User!.UserId;

    public string UserId => PrefKeys.BackgroundAnimation.Get(Prefs);

    public void Dispose()
    {
        GameServices.Shutdown(World);
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
