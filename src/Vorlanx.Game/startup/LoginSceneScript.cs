using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Services.Net;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Scenes;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Settings;

namespace Vorlanx.Startup;

/// <summary>
/// The login scene: reads the remote configuration, stops a build that is too old, writes the first-launch
/// defaults, signs the player in (by the method remembered from last time, or by a button), makes sure the
/// profile exists, has the region chosen and goes on to a battle behind the map loading screen.
/// Every service call completes on a worker thread and reaches this screen only through <see cref="MainThreadJobs"/>.
/// </summary>
public sealed class LoginSceneScript : Behaviour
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

    public Template? dataB = Data.Template;
    public GameObject? loadingPanel;
    public GameObject? textLoadVersion;
    public GameObject? textConnecting;
    public GameObject? textLoading;
    public GameObject? loginPanel;
    public GameObject? errorTextOutputDatabase;
    public GameObject? errorTextOutputServers;
    public GameObject? errorTextOutputUnexpected;
    public GameObject? panelNewVersionAvailable;
    /// <summary>Said on the new-version panel when this build has no store page to open.</summary>
    public GameObject? newVersionNoStore;
    public GameObject? panelError;
    public UIText? DebugText;
    public GameObject? canvas1;
    public GameObject? canvas2;
    public int bundleVersion = 1;
    public IAuthService? auth;
    public IRealtimeDatabase? reference;
    public string webClientId = "";
    public string facebookAppId = "";
    public string newEmail = " ";

    /// <summary>The line under the Google and Facebook buttons that says a provider is not set up.</summary>
    public UIText? noticeText;

    /// <summary>The map loading screen, hidden until the battle loads.</summary>
    public LoadingMap? loadingMap;

    private MainThreadJobs? _jobs;
    private IExternalSignIn? _external;
    private Data? _data;
    private int _pendingCalls;
    private bool _signingIn;
    private User? _profile;
    private string _userId = "";

    /// <summary>Service calls issued whose completion has not been queued yet.</summary>
    public int PendingCalls => Volatile.Read(ref _pendingCalls);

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
        if (_data is null && dataB is not null) _data = World.Instantiate(dataB).GetComponent<Data>();
        // The first launch's language is chosen when the game is configured; a language given to the program is kept.
    }

    protected override void Start()
    {
        var services = World.Services;
        auth = services.Get<IAuthService>();
        reference = services.Get<IRealtimeDatabase>();
        _external = services.Get<IExternalSignIn>();
        _jobs = services.Get<MainThreadJobs>() is { IsDestroyed: false } jobs ? jobs : FindObjectOfType<MainThreadJobs>();
        if (_jobs is null)
        {
            var go = World.Instantiate(MainThreadJobs.Template);
            _jobs = go.GetComponent<MainThreadJobs>()!;
        }
        var settings = BuildSettings.For(World);
        bundleVersion = settings.BundleVersion;
        webClientId = settings.GoogleWebClientId;
        facebookAppId = settings.FacebookAppId;

        var prefs = World.Prefs;
        var method = PrefKeys.LoginT.Get(prefs);
        if (method is < LoginNone or > LoginGoogle)
        {
            World.Log.LogWarning($"The stored sign-in method {method} is not one the game knows; the player chooses again.");
            PrefKeys.LoginT.Set(prefs, LoginNone);
        }
        if (PrefKeys.LoginT.Get(prefs) == LoginNone) auth?.SignOut();
        if (services.Get<LoginNotice>() is { } notice)
        {
            services.Set(new LoginNotice(""));
            // The player reads why they are back here before anything signs them in again.
            if (notice.TextKey.Length > 0) { ShowNotice(notice.TextKey); _holdForNotice = true; }
        }
        CheckForMinVersion();
    }

    // ---------- configuration and version gate ----------

    public void CheckForMinVersion()
    {
        State = LoginState.ReadingConfiguration;
        _jobs!.AddJob(() => World.Log.Log("Trying to get from database"));
        if (reference is null)
        {
            World.Log.LogError("No database is installed; the configuration cannot be read.");
            ErrorConnecting();
            return;
        }
        Call(reference.GetValueAsync(DataNode), DbResult.Cancelled, result =>
        {
            if (result.IsFaulted)
            {
                World.Log.LogError($"The configuration could not be read: {result.Error}");
                ErrorConnecting();
                return;
            }
            if (result.IsCanceled)
            {
                World.Log.LogError("The configuration read was cancelled.");
                ErrorConnecting();
                return;
            }
            var data = _data ?? Data.Ensure(World);
            if (!data.Overwrite(result.Json, out var problem)) World.Log.LogWarning($"The configuration was not used: {problem}.");
            else if (problem.Length > 0) World.Log.LogWarning($"The configuration: {problem}.");
            World.Log.Log(data.MinVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            GoNext(data.MinVersion);
        });
    }

    /// <summary>The configuration cannot be read: only the error panel with its retry button is left.</summary>
    public void ErrorConnecting()
    {
        State = LoginState.ConfigurationError;
        loadingPanel?.SetActive(false);
        panelError?.SetActive(true);
        World.Log.LogError("Error connecting");
    }

    // A notice brought from the last scene (a map that never loaded) keeps the automatic sign-in back.
    private bool _holdForNotice;

    public void GoNext(int minVer)
    {
        loadingPanel?.SetActive(false);
        if (bundleVersion < minVer)
        {
            State = LoginState.BuildTooOld;
            panelNewVersionAvailable?.SetActive(true);
            return;
        }
        State = LoginState.Choosing;
        loginPanel?.SetActive(true);
        textLoadVersion?.SetActive(false);
        var prefs = World.Prefs;
        if (PrefKeys.FirstJoin.Get(prefs) != 1) GameSetup.ApplyFirstLaunchDefaults(prefs);
        // Nobody counts as signed in until this scene has found their profile.
        if (Hangar.ProfileSession.Of(World) is { } session) session.SignOut();
        else PrefKeys.BackgroundAnimation.Set(prefs, "");
        if (PrefKeys.LoginT.Get(prefs) > LoginNone && !_holdForNotice)
        {
            loginPanel?.SetActive(false);
            loadingPanel?.SetActive(true);
            TryAutoLogin();
        }
        if (PrefKeys.Mech.Get(prefs) > 10) PrefKeys.Mech.Set(prefs, 0);
    }

    public void TryAutoLogin()
    {
        loadingPanel?.SetActive(true);
        loginPanel?.SetActive(false);
        switch (PrefKeys.LoginT.Get(World.Prefs))
        {
            case LoginGuest: ClickLoginGuest(); break;
            case LoginFacebook: ClickLoginFacebook(); break;
            case LoginGoogle: ClickLoginGoogle(); break;
            default: return;
        }
        textLoading?.SetActive(false);
        textConnecting?.SetActive(true);
    }

    // ---------- sign-in ----------

    public void ClickLoginGuest()
    {
        if (!BeginSignIn()) return;
        _jobs!.AddJob(() =>
        {
            ShowSigningIn();
            World.Log.Log("Guest clicked");
        });
        if (auth is null)
        {
            World.Log.LogError("GuestLogin encountered an error: no sign-in service is installed");
            GoToLoginPanel(ErrorUnexpected);
            return;
        }
        Call(auth.SignInAnonymouslyAsync(), AuthResult.Cancelled, result =>
        {
            World.Log.Log("As a guest");
            if (result.IsFaulted)
            {
                World.Log.LogError("GuestLogin encountered an error: " + result.Error);
                GoToLoginPanel(ErrorServers);
                if (DebugText is not null) DebugText.Text = result.Error;
                return;
            }
            if (result.IsCanceled || result.User is null)
            {
                World.Log.LogError("GuestLogin was canceled.");
                GoToLoginPanel(ErrorServers);
                return;
            }
            World.Log.Log(result.User.DisplayName + " " + result.User.UserId);
            PrefKeys.LoginT.Set(World.Prefs, LoginGuest);
            World.Log.Log("Pre");
            CheckIfFree(result.User.UserId);
        });
    }

    public void ClickLoginFacebook()
    {
        if (!BeginSignIn()) return;
        if (!ProviderReady(facebookAppId, "Facebook", out var why))
        {
            NotConfigured("LoginFacebookNotConfigured", why);
            return;
        }
        _jobs!.AddJob(ShowSigningIn);
        Call(_external!.SignInWithFacebookAsync(facebookAppId), ExternalSignInResult.Cancelled, AuthCallback, BrowserSignInTimeoutSeconds);
    }

    /// <summary>Facebook's answer: a token signs in to the game's accounts; anything else goes back to the buttons.</summary>
    public void AuthCallback(ExternalSignInResult result)
    {
        if (result.IsSucceeded && result.Token.Length > 0)
        {
            SignInFirebase(result.Token, 2);
            return;
        }
        if (result.IsFaulted && DebugText is not null) DebugText.Text = result.Errors.Count > 0 ? result.Errors[0] : "";
        GoToLoginPanel(result.IsFaulted ? ErrorServers : ErrorNone);
        World.Log.Log("User cancelled login FB");
    }

    public void ClickLoginGoogle()
    {
        if (!BeginSignIn()) return;
        SetDebug("Code 0");
        if (!ProviderReady(webClientId, "Google", out var why))
        {
            NotConfigured("LoginGoogleNotConfigured", why);
            return;
        }
        _jobs!.AddJob(ShowSigningIn);
        SetDebug("Code 1");
        SetDebug("Code 2");
        SetDebug("Code 3");
        Call(_external!.SignInWithGoogleAsync(webClientId), ExternalSignInResult.Cancelled, result =>
        {
            SetDebug("Code 4");
            if (result.IsFaulted)
            {
                SetDebug(result.Errors.Count > 0 && result.Errors[0] is { Length: > 0 } first ? first : "Unexpected error");
                GoToLoginPanel(ErrorServers);
                return;
            }
            if (result.IsCanceled || result.Token.Length == 0)
            {
                GoToLoginPanel(ErrorNone);
                SetDebug("Cancelled");
                return;
            }
            SetDebug("Code 5");
            newEmail = result.Email.Length > 0 ? result.Email : ProfileWrites.GuestOrFacebookEmail;
            SignInFirebase(result.Token, 1);
        }, BrowserSignInTimeoutSeconds);
    }

    /// <summary>Signs in to the game's accounts with a provider's token: 1 Google, 2 Facebook.</summary>
    public void SignInFirebase(string credential, int Google1orFacebook2)
    {
        SetDebug("");
        if (auth is null)
        {
            World.Log.LogError("Error: no sign-in service is installed");
            GoToLoginPanel(ErrorUnexpected);
            return;
        }
        var google = Google1orFacebook2 == 1;
        var task = google ? auth.SignInWithGoogleIdTokenAsync(credential) : auth.SignInWithFacebookAccessTokenAsync(credential);
        Call(task, AuthResult.Cancelled, result =>
        {
            if (result.IsFaulted)
            {
                World.Log.LogError("Error: " + result.Error);
                GoToLoginPanel(ErrorServers);
                return;
            }
            if (result.IsCanceled || result.User is null)
            {
                GoToLoginPanel(ErrorServers);
                return;
            }
            World.Log.Log(result.User.DisplayName + " " + result.User.UserId);
            HideErrors();
            PrefKeys.LoginT.Set(World.Prefs, google ? LoginGoogle : LoginFacebook);
            CheckIfFree(result.User.UserId);
        });
    }

    // ---------- profile ----------

    /// <summary>
    /// Reads the player's record. A record with any value is kept as it is (also one without a nickname, so its
    /// gold and items stay); only a missing record is created.
    /// </summary>
    public void CheckIfFree(string userId)
    {
        _userId = userId;
        World.Log.Log("Checking");
        var path = ProfilePath(userId);
        if (reference is null || !DbPath.IsValidKey(userId, out _))
        {
            World.Log.LogError(User.GettingFailed);
            GoToLoginPanel(ErrorDatabase);
            return;
        }
        Call(reference.GetValueAsync(path), DbResult.Cancelled, result =>
        {
            if (result.IsFaulted)
            {
                World.Log.LogError(User.GettingFailed);
                World.Log.LogWarning($"The profile at {path} could not be read: {result.Error}");
                GoToLoginPanel(ErrorDatabase);
                return;
            }
            if (result.IsCanceled)
            {
                World.Log.LogError(User.GettingFailed);
                World.Log.LogWarning($"The read of the profile at {path} was cancelled.");
                GoToLoginPanel(ErrorDatabase);
                return;
            }
            World.Log.Log("CheckIfFree task Completed");
            if (!result.Exists)
            {
                writeNewUser(userId);
                loginPanel?.SetActive(false);
                return;
            }
            if (!User.TryParse(result.Json, out var profile, out var why))
            {
                // Whatever is there may still hold the player's progress: it is left for a person to repair.
                World.Log.LogError(User.GettingFailed);
                World.Log.LogError($"The profile at {path} is damaged ({why}). It is left as it is (see it with \"db get {path}\", " +
                    $"replace it with \"db set {path} JSON\").");
                GoToLoginPanel(ErrorDatabase);
                return;
            }
            if (!HasNickname(result.Json))
                World.Log.LogWarning($"The profile at {path} has no nickname; it is kept as it is.");
            _profile = profile;
            ConnectToServers();
        });
    }

    public void writeNewUser(string userId)
    {
        var nickname = ProfileWrites.NewAccountNickname(World.Rng.Int(10000, 99999));
        _jobs!.AddJob(() =>
        {
            textLoadVersion?.SetActive(false);
            textConnecting?.SetActive(false);
            loadingPanel?.SetActive(true);
            loginPanel?.SetActive(false);
            textLoading?.SetActive(false);
            textConnecting?.SetActive(true);
        });
        State = LoginState.CreatingProfile;
        var account = ProfileWrites.NewAccount(nickname, newEmail);
        var json = account.ToJson();
        World.Log.Log(json);
        var path = ProfilePath(userId);
        if (Hangar.ProfileSession.Of(World) is not { } session)
        {
            World.Log.LogError($"The new profile at {path} could not be stored: there is no database");
            loadingPanel?.SetActive(false);
            GoToLoginPanel(ErrorDatabase);
            return;
        }
        session.SignIn(userId);
        // Stored only if no profile is there by now; one that is (another start got there first) is kept.
        Call(session.Create(account), () => new Store.EconomyResult(Store.EconomyOutcome.Failed, null, "The call was cancelled."), result =>
        {
            // A write that was cancelled stored nothing: it is a failure like any other.
            if (result.Outcome is not (Store.EconomyOutcome.Stored or Store.EconomyOutcome.Unchanged) || result.Profile is null)
            {
                World.Log.LogError($"The new profile at {path} could not be stored: {result.Error}");
                session.SignOut();
                loadingPanel?.SetActive(false);
                GoToLoginPanel(ErrorDatabase);
                return;
            }
            _profile = result.Profile;
            ConnectToServers();
        });
    }

    // ---------- region and the way on ----------

    public void ConnectToServers()
    {
        State = LoginState.ChoosingRegion;
        ChooseRegion();
    }

    /// <summary>The region step: the game's own <see cref="RegionStep"/>, else the region with the lowest ping.</summary>
    public void ChooseRegion()
    {
        var choice = World.Services.Get<RegionStep>() ?? PickByPing;
        var handedOn = false;
        choice(World, () =>
        {
            if (handedOn || IsDestroyed) return;
            handedOn = true;
            RegionChosen();
        });
    }

    /// <summary>
    /// A stored region is kept; otherwise the three regions are pinged and the fastest is stored. With no ping
    /// targets (the embedded backend) there is nothing to measure, so "eu" is taken at once.
    /// </summary>
    public void PickByPing(World world, Action done)
    {
        if (world.Services.Get<IConnectivityService>() is null or EmbeddedConnectivityService)
        {
            world.Log.Log(FirstRegion.StartLog);
            KeepStoredRegion(world, done);
            return;
        }
        var picker = GetComponent<FirstRegion>() ?? GameObject.AddComponent<FirstRegion>();
        picker.GetBestNewServer(_ => done());
    }

    /// <summary>Keeps a stored region; without one the player plays in "eu".</summary>
    public static void KeepStoredRegion(World world, Action done)
    {
        if (PrefKeys.Region.Get(world.Prefs) is not ("as" or "eu" or "na")) PrefKeys.Region.Set(world.Prefs, "eu");
        done();
    }

    private void RegionChosen()
    {
        State = LoginState.Loading;
        // The profile is found: this is who is signed in, for the hangar and the battles.
        if (Hangar.ProfileSession.Of(World) is { } session) session.SignIn(_userId);
        else PrefKeys.BackgroundAnimation.Set(World.Prefs, _userId);
        if (_profile is { } profile)
        {
            var loadout = BattleScene.EnsureSkinManager(World);
            loadout.LoadMenuSkins(profile.inventoryUsed.Split('|'), profile.nickname.Length > 0 ? profile.nickname : loadout.Nickname);
        }
        textLoading?.SetActive(true);
        textConnecting?.SetActive(false);
        DelayedCall(LoadDelaySeconds, GoToHangar);
    }

    /// <summary>Loads the hangar with its activation held back for one frame; without one, a battle.</summary>
    public void GoToHangar()
    {
        if (World.Scenes.Find(SceneCatalog.HangarName) is null)
        {
            GoToBattle();
            return;
        }
        var load = World.Scenes.LoadSceneAsync(SceneCatalog.Hangar);
        load.AllowSceneActivation = false;
        World.DelayedCall(0, () => load.AllowSceneActivation = true);
    }

    /// <summary>A random battle map behind the loading screen, for a game without a hangar.</summary>
    public void GoToBattle()
    {
        var map = World.Rng.Int(0, SceneCatalog.MapCount - 1);
        if (loadingMap is null)
        {
            World.Scenes.LoadScene(SceneCatalog.Map(map));
            return;
        }
        loadingMap.GameObject.SetActive(true);
        loadingMap.LoadMap(map);
    }

    // ---------- panels and buttons ----------

    public void GoToLoginPanel(int errorID)
    {
        _signingIn = false;
        State = LoginState.Choosing;
        loadingPanel?.SetActive(false);
        loginPanel?.SetActive(true);
        errorTextOutputDatabase?.SetActive(errorID == ErrorDatabase);
        errorTextOutputServers?.SetActive(errorID == ErrorServers);
        errorTextOutputUnexpected?.SetActive(errorID == ErrorUnexpected);
    }

    /// <summary>The error panel's button: starts this scene again.</summary>
    public void Retry() => World.Scenes.LoadScene(SceneCatalog.Login);

    public void OpenLink(string link) => BuildSettings.Open(World, link);

    public void OpenConstantLink(string CusLink) => BuildSettings.Open(World, CusLink);

    /// <summary>The new-version panel's button.</summary>
    public void OpenStorePage()
    {
        var opened = BuildSettings.For(World).OpenStorePage(World);
        newVersionNoStore?.SetActive(!opened);
    }

    private bool BeginSignIn()
    {
        if (_signingIn) return false;
        _signingIn = true;
        State = LoginState.SigningIn;
        HideErrors();
        noticeText?.GameObject.SetActive(false);
        return true;
    }

    private void ShowSigningIn()
    {
        if (!_signingIn) return;
        loginPanel?.SetActive(false);
        loadingPanel?.SetActive(true);
        textLoading?.SetActive(false);
        textConnecting?.SetActive(true);
    }

    private void HideErrors()
    {
        errorTextOutputDatabase?.SetActive(false);
        errorTextOutputServers?.SetActive(false);
        errorTextOutputUnexpected?.SetActive(false);
    }

    private bool ProviderReady(string clientId, string provider, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(clientId)) why = $"{provider} sign-in is not configured in this build (no client id).";
        else if (_external is null) why = $"{provider} sign-in is not configured in this build (no sign-in dialog).";
        return why.Length == 0;
    }

    private void NotConfigured(string textKey, string why)
    {
        World.Log.LogWarning(why);
        GoToLoginPanel(ErrorNone);
        ShowNotice(textKey);
    }

    private void ShowNotice(string textKey)
    {
        if (noticeText is null) return;
        noticeText.GameObject.SetActive(true);
        noticeText.Translate(textKey);
    }

    private void SetDebug(string text)
    {
        if (DebugText is not null) DebugText.Text = text;
        World.Log.Log($"Sign-in: {text}");
    }

    private static string ProfilePath(string userId) => User.PathOf(userId);

    private static bool HasNickname(string json)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("nickname", out var nick) && nick.ValueKind == System.Text.Json.JsonValueKind.String;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Hands a call's completion to the main thread; a call that has not completed after
    /// <see cref="CallTimeoutSeconds"/> of real time ends as cancelled, and its late completion is dropped.
    /// </summary>
    private void Call<T>(Task<T> task, Func<T> cancelled, Action<T> completed, float timeoutSeconds = CallTimeoutSeconds)
    {
        var jobs = _jobs!;
        var settled = false;
        Interlocked.Increment(ref _pendingCalls);
        void Settle(T result)
        {
            if (settled || IsDestroyed) return;
            settled = true;
            completed(result);
        }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : cancelled();
            jobs.AddJob(() => Settle(result));
            Interlocked.Decrement(ref _pendingCalls);
        }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        DelayedCall(timeoutSeconds, () =>
        {
            if (settled) return;
            World.Log.LogWarning($"A service call took longer than {timeoutSeconds:0} s; it counts as cancelled.");
            Settle(cancelled());
        }, realtime: true);
    }
}
