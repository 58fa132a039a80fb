using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;

namespace Vorlanx.Startup;

/// <summary>
/// The login scene: reads the remote configuration, stops a build that is too old, writes the first-launch
/// defaults, signs the player in (by the method remembered from last time, or by a button), makes sure the
/// profile exists, has the region chosen and goes on to a battle behind the map loading screen.
/// Every service call completes on a worker thread and reaches this screen only through <see cref="MainThreadJobs"/>
/// (<see cref="TimedServiceCalls"/>). Its steps sit in partial files beside this one: the configuration
/// (LoginSceneScript.Configuration.cs), the sign-in (.SignIn), the profile (.Profile), the region and the way on
/// (.Region) and the panels and buttons (.Panels).
/// </summary>
internal sealed partial class LoginSceneScript : Behaviour
{
    /// <summary>Seconds of real time a service call may take before it counts as cancelled.</summary>
    public const float CallTimeoutSeconds = 20f;

    /// <summary>Seconds a Google or Facebook sign-in may take: the player is in the browser meanwhile.</summary>
    public const float BrowserSignInTimeoutSeconds = 240f;

    /// <summary>Seconds between the region step and the map loading screen.</summary>
    public const float LoadDelaySeconds = 2f;

    /// <summary>The remote configuration's node.</summary>
    public const string DataNode = RemoteConfigSeed.NodePath;

    public const int LoginNone = 0, LoginGuest = 1, LoginFacebook = 2, LoginGoogle = 3;

    /// <summary>Error lines of the login panel, by number.</summary>
    public const int ErrorNone = 0, ErrorDatabase = 1, ErrorServers = 2, ErrorUnexpected = 3;

    /// <summary>What the login scene hands over: the panels, texts and the map loading screen.</summary>
    public LoginSceneScriptView View { get; } = new();

    /// <summary>This build's version, from the build settings at start.</summary>
    public int bundleVersion { get; private set; } = 1;

    private IAuthService? _auth;
    private IRealtimeDatabase? _reference;
    private string _webClientId = "";
    private string _facebookAppId = "";
    private string _newEmail = " ";
    private MainThreadJobs? _jobs;
    private IExternalSignIn? _external;
    private Data? _data;
    private TimedServiceCalls? _calls;
    private bool _signingIn;
    private User? _profile;
    private string _userId = "";
    // A notice brought from the last scene (a map that never loaded) keeps the automatic sign-in back.
    private bool _holdForNotice;

    /// <summary>Service calls issued whose completion has not been queued yet.</summary>
    public int PendingCalls => _calls?.Pending ?? 0;

    /// <summary>True from a sign-in's start until it fails or the battle is on its way.</summary>
    public bool SigningIn => _signingIn;

    /// <summary>User id of the account this scene signed in, "" until then.</summary>
    public string UserId => _userId;

    /// <summary>The signed-in player's profile, once read or created.</summary>
    public User? Profile => _profile;

    /// <summary>Where the screen stands, for the host's log and for tests.</summary>
    public LoginState State { get; private set; } = LoginState.ReadingConfiguration;

    protected override void Awake()
    {
        _data = World.FindObjectOfType<Data>(includeInactive: true);
        if (_data is null && View.dataB is not null) _data = World.Instantiate(View.dataB).GetComponent<Data>();
        // The first launch's language is chosen when the game is configured; a language given to the program is kept.
    }

    protected override void Start()
    {
        var services = World.Services;
        _auth = services.Get<IAuthService>();
        _reference = services.Get<IRealtimeDatabase>();
        _external = services.Get<IExternalSignIn>();
        _jobs = services.Get<MainThreadJobs>() is { IsDestroyed: false } jobs ? jobs : FindObjectOfType<MainThreadJobs>();
        if (_jobs is null)
        {
            var go = World.Instantiate(MainThreadJobs.Template);
            _jobs = go.GetComponent<MainThreadJobs>()!;
        }
        _calls = new TimedServiceCalls(this, _jobs);
        var settings = BuildSettings.For(World);
        bundleVersion = settings.BundleVersion;
        _webClientId = settings.GoogleWebClientId;
        _facebookAppId = settings.FacebookAppId;

        var prefs = World.Prefs;
        var method = PrefKeys.LoginT.Get(prefs);
        if (method is < LoginNone or > LoginGoogle)
        {
            World.Log.LogWarning($"The stored sign-in method {method} is not one the game knows; the player chooses again.");
            PrefKeys.LoginT.Set(prefs, LoginNone);
        }
        if (PrefKeys.LoginT.Get(prefs) == LoginNone) _auth?.SignOut();
        if (services.Get<LoginNotice>() is { } notice)
        {
            services.Set(new LoginNotice(""));
            // The player reads why they are back here before anything signs them in again.
            if (notice.TextKey.Length > 0) { ShowNotice(notice.TextKey); _holdForNotice = true; }
        }
        CheckForMinVersion();
    }

    /// <summary>
    /// Hands a call's completion to the main thread; a call that has not completed after
    /// <see cref="CallTimeoutSeconds"/> of real time ends as cancelled, and its late completion is dropped.
    /// </summary>
    private void Call<T>(Task<T> task, Func<T> cancelled, Action<T> completed, float timeoutSeconds = CallTimeoutSeconds) =>
        _calls!.Call(task, cancelled, completed, timeoutSeconds);
}

/// <summary>The login scene's panels, texts and map loading screen, set once by the scene's builder.</summary>
internal sealed class LoginSceneScriptView
{
    public Template? dataB { get; set; } = Data.Template;
    public GameObject? loadingPanel { get; set; }
    public GameObject? textLoadVersion { get; set; }
    public GameObject? textConnecting { get; set; }
    public GameObject? textLoading { get; set; }
    public GameObject? loginPanel { get; set; }
    public GameObject? errorTextOutputDatabase { get; set; }
    public GameObject? errorTextOutputServers { get; set; }
    public GameObject? errorTextOutputUnexpected { get; set; }
    public GameObject? panelNewVersionAvailable { get; set; }
    /// <summary>Said on the new-version panel when this build has no store page to open.</summary>
    public GameObject? newVersionNoStore { get; set; }
    public GameObject? panelError { get; set; }
    public UIText? DebugText { get; set; }
    public GameObject? canvas1 { get; set; }
    public GameObject? canvas2 { get; set; }

    /// <summary>The line under the Google and Facebook buttons that says a provider is not set up.</summary>
    public UIText? noticeText { get; set; }

    /// <summary>The map loading screen, hidden until the battle loads.</summary>
    public LoadingMap? loadingMap { get; set; }
}
