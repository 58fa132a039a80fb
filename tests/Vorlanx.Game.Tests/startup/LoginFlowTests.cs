/*
 * Drives the login scene headless through LoginFixture, from the version gate and the sign-in to
 * the hangar and a battle. A test first sets preferences, scripted answers and replacement
 * services, because the scene acts on them as soon as StartLogin runs its first frame. Settle or
 * Pump then runs frames until the scene reaches the wanted state, and the test inspects the view,
 * the preferences and the stored profile. The stored "LoginT" picks the sign-in that runs without
 * a click: 1 is guest, 2 Facebook and 3 Google, while 0 leaves the choice to the buttons.
 */
using System.Text.Json;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Auth;
using Vorlanx.Services.Database;
using Vorlanx.Startup;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class LoginFlowTests
{
    private static string Profile(string userId) => User.PathOf(userId);

    /// <summary>
    /// The build's version is 1, so a minimum of 1 is equal and passes, while a minimum of 2 stops
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_version_gate_passes_an_equal_build_and_stops_an_older_one_before_anything_else(int minVersion, bool passes)
    {
        using var f = new LoginFixture();
        f.Store(LoginSceneScript.DataNode, RemoteConfigSeed.ToJson(minVersion));
        // A remembered guest method signs in without a click, so the zero sign-ins asserted below
        // show that the gate held it back and not merely that nobody pressed a button.
        f.Prefs.SetInt("LoginT", 1);
        var login = f.StartLogin();
        Assert.Equal(1, login.bundleVersion);
        var rested = f.Settle();

        Assert.Equal(minVersion, f.World.FindObjectOfType<Data>()!.MinVersion);
        Assert.Equal(passes, rested.State == LoginState.Loading);
        Assert.Equal(!passes, rested.View.panelNewVersionAvailable!.ActiveSelf);
        if (passes) return;
        // only the new-version panel: nobody is signed in, nothing is set up or written
        f.Game.Run(5);
        Assert.False(login.View.loginPanel!.ActiveSelf);
        Assert.False(login.View.loadingPanel!.ActiveSelf);
        Assert.Equal(0, f.Auth.SignIns);
        Assert.Equal("", f.UserId);
        Assert.False(f.Prefs.HasKey("FirstJoin"));
        Assert.Equal(SceneCatalog.Login, f.ActiveScene);
        // A build without a store page says so instead of doing nothing.
        Assert.False(login.View.newVersionNoStore!.ActiveSelf);
        login.OpenStorePage();
        Assert.True(login.View.newVersionNoStore.ActiveSelf);
    }

    [Fact]
    public void A_notice_brought_back_from_a_map_that_never_loaded_holds_the_automatic_sign_in_until_the_player_acts()
    {
        using var f = new LoginFixture();
        f.Prefs.SetInt("LoginT", 1);
        // The notice has to be in the services before the scene starts. Without it the stored
        // method 1 would sign the guest in at once.
        f.World.Services.Set(new LoginNotice(LoadingMap.TimedOutKey));
        var login = f.StartLogin();
        f.Settle();
        // Three more seconds of game time give a late automatic sign-in the chance to show itself.
        f.Game.Run(3);
        Assert.Equal(0, f.Auth.SignIns);
        Assert.True(login.View.loginPanel!.ActiveSelf);
        Assert.True(login.View.noticeText!.GameObject.ActiveInHierarchy);
        login.ClickLoginGuest();
        f.Settle();
        // Exactly one: the click signs in, and the held automatic sign-in does not follow it with
        // a second attempt.
        Assert.Equal(1, f.Auth.SignIns);
    }

    [Fact]
    public void A_completed_call_changes_the_screen_only_in_the_next_frame_on_the_main_thread()
    {
        using var f = new LoginFixture();
        var release = new TaskCompletionSource();
        // Holds back only the configuration read; a null for other paths lets them run at once.
        f.Database.HeldUntil = c => c.Path == LoginSceneScript.DataNode ? release.Task : null;
        var login = f.StartLogin();
        f.Game.Frames(3);
        Assert.Equal(LoginState.ReadingConfiguration, login.State);
        release.SetResult();
        // Waits in real time without running a frame. Settle or Pump would drain the job queue and
        // hide the moment between the call's completion and its effect on the screen.
        Assert.True(SpinWait.SpinUntil(() => login.PendingCalls == 0, TimeSpan.FromSeconds(20)));
        // the configuration has been read on a worker thread; the screen has not heard of it yet
        Assert.True(f.Jobs.PendingJobs > 0);
        Assert.Equal(LoginState.ReadingConfiguration, login.State);
        Assert.True(login.View.loadingPanel!.ActiveSelf);
        Assert.False(login.View.loginPanel!.ActiveSelf);
        // A single frame is enough to run the queued job and apply the answer.
        f.Game.Frame();
        Assert.Equal(LoginState.Choosing, login.State);
        Assert.True(login.View.loginPanel.ActiveSelf);
    }

    [Fact]
    public void The_first_launch_writes_its_defaults_at_the_gate_once_and_later_visits_leave_them()
    {
        using var f = new LoginFixture();
        // Stored before the first launch, so the 0 expected for this key below can only come from
        // the scene overwriting it.
        f.Prefs.SetInt("Mech", 11);
        f.StartLogin();
        var login = f.Settle();
        Assert.Equal(LoginState.Choosing, login.State);
        Assert.True(login.View.loginPanel!.ActiveSelf);
        Assert.False(login.View.textLoadVersion!.ActiveSelf);

        var expected = new Dictionary<string, int>
        {
            ["FirstJoin"] = 1, ["PPSettShadows"] = 1, ["Resolution"] = 70, ["DisplayInfo"] = 0,
            ["PPTexture"] = 2, ["GM"] = 1, ["Mech"] = 0, ["Leaved"] = 0,
        };
        // The fallback of -1 is not an expected value, so a key that was never written fails even
        // where the default is 0, as for "Leaved". The key is part of the compared pair so that a
        // failure names it.
        foreach (var (key, value) in expected) Assert.Equal((key, value), (key, f.Prefs.GetInt(key, -1)));
        // The row number is the prefix of the preference keys: row 0 is read as "0x" = 170 and
        // "0y" = 160.
        float[][] positions = [[170, 160], [170, 380], [-390, 160], [-170, 160], [-280, 400]];
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal((positions[i][0], positions[i][1]), (f.Prefs.GetFloat($"{i}x"), f.Prefs.GetFloat($"{i}y")));
            Assert.Equal((1f, 0.7f), (f.Prefs.GetFloat($"{i}Size"), f.Prefs.GetFloat($"{i}Transparent")));
        }
        Assert.Equal((0.7f, 1f), (f.Prefs.GetFloat("ArrowTransparency"), f.Prefs.GetFloat("ArrowSize")));

        // the player changes settings; the next visit keeps them, and a stored advert allowance of 10 stays
        f.Prefs.SetInt("Resolution", 50);
        f.Prefs.SetInt("GM", 2);
        f.Prefs.SetFloat("0x", 12);
        f.Prefs.SetInt("Mech", 10);
        // Starts the login scene again in the same world with the same preferences, where
        // "FirstJoin" is already 1.
        f.StartLogin();
        f.Settle();
        Assert.Equal((50, 2, 12f, 10), (f.Prefs.GetInt("Resolution"), f.Prefs.GetInt("GM"), f.Prefs.GetFloat("0x"), f.Prefs.GetInt("Mech")));
    }

    /// <summary>
    /// The case text is matched by two switches in the test, one that sets up the fault and one
    /// that checks its traces. A renamed row must be renamed there as well, or it runs without its
    /// fault or without its extra checks.
    /// </summary>
    public static TheoryData<string, int, int, string> Failures => new()
    {
        // case, stored "LoginT", the error line shown (0 none), what the log or the screen says
        { "guest sign-in fails", 1, LoginSceneScript.ErrorServers, "GuestLogin encountered an error: " },
        { "guest sign-in cancelled", 1, LoginSceneScript.ErrorServers, "GuestLogin was canceled." },
        { "nickname read fails", 1, LoginSceneScript.ErrorDatabase, User.GettingFailed },
        { "nickname read cancelled", 1, LoginSceneScript.ErrorDatabase, User.GettingFailed },
        { "profile write fails", 1, LoginSceneScript.ErrorDatabase, "could not be stored" },
        { "profile write cancelled", 1, LoginSceneScript.ErrorDatabase, "could not be stored" },
        { "Google not configured", 3, LoginSceneScript.ErrorNone, "Google sign-in is not configured" },
        { "Facebook not configured", 2, LoginSceneScript.ErrorNone, "Facebook sign-in is not configured" },
        { "Google dialog fails", 3, LoginSceneScript.ErrorServers, "" },
        { "Facebook token refused", 2, LoginSceneScript.ErrorServers, "Error: the provider refused facebook-token" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_goes_back_to_the_buttons_with_its_error_line_and_keeps_the_remembered_method(
        string failure, int loginT, int errorLine, string said)
    {
        using var f = new LoginFixture();
        f.Prefs.SetInt("LoginT", loginT);
        var external = new ScriptedExternalSignIn();
        var settings = BuildSettings.For(f.World);
        // The two "not configured" rows have no case here, because the untouched build settings
        // already produce their failure.
        switch (failure)
        {
            case "guest sign-in fails": f.Auth.Guest = () => AuthResult.Failed("the account store is full"); break;
            case "guest sign-in cancelled": f.Auth.Guest = AuthResult.Cancelled; break;
            // Only paths under "User/" fail. The null for other calls passes them to the real
            // database, so the configuration read still succeeds and the scene gets as far as the
            // profile.
            case "nickname read fails": f.Database.Answer = c => c.Path.StartsWith("User/", StringComparison.Ordinal) ? DbResult.Failed("disk gone") : null; break;
            case "nickname read cancelled": f.Database.Answer = c => c.Path.StartsWith("User/", StringComparison.Ordinal) ? DbResult.Cancelled() : null; break;
            // Failing only "update" calls lets the nickname read succeed first, so the fault
            // strikes at the write of the new profile.
            case "profile write fails": f.Database.Answer = c => c.Kind == "update" ? DbResult.Failed("disk full") : null; break;
            case "profile write cancelled": f.Database.Answer = c => c.Kind == "update" ? DbResult.Cancelled() : null; break;
            case "Google dialog fails":
                settings.GoogleWebClientId = "client";
                external.Google = () => ExternalSignInResult.Failed("DEVELOPER_ERROR");
                f.World.Services.Set<IExternalSignIn>(external);
                break;
            case "Facebook token refused":
                settings.FacebookAppId = "app";
                f.World.Services.Set<IExternalSignIn>(external);
                break;
        }
        var login = f.StartLogin();
        // Both parts must hold in the same check: a resting screen does not count until the
        // expected message is in the log, and the message does not count while a call is still
        // out.
        Assert.True(f.Pump(() => f.World.Log.Contains(said) && LoginFixture.Rests(login)), failure);

        Assert.Equal(LoginState.Choosing, login.State);
        Assert.True(login.View.loginPanel!.ActiveSelf);
        Assert.False(login.View.loadingPanel!.ActiveSelf);
        // Compares the three lines together, so a wrong extra line fails too. ErrorServers expects
        // false, true, false, and ErrorNone expects three times false.
        Assert.Equal(
            [errorLine == LoginSceneScript.ErrorDatabase, errorLine == LoginSceneScript.ErrorServers, errorLine == LoginSceneScript.ErrorUnexpected],
            new[] { login.View.errorTextOutputDatabase!.ActiveSelf, login.View.errorTextOutputServers!.ActiveSelf, login.View.errorTextOutputUnexpected!.ActiveSelf });
        Assert.Equal(loginT, f.Prefs.GetInt("LoginT"));
        Assert.Equal("", f.UserId);
        // Five more seconds show that no leftover call carries the scene on to the hangar after
        // the failure.
        f.Game.Run(5);
        Assert.Equal(SceneCatalog.Login, f.ActiveScene);
        switch (failure)
        {
            case "guest sign-in fails": Assert.Equal("the account store is full", login.View.DebugText!.Text); break;
            case "Google dialog fails": Assert.Equal("DEVELOPER_ERROR", login.View.DebugText!.Text); break;
            case "Google not configured" or "Facebook not configured":
                Assert.True(login.View.noticeText!.GameObject.ActiveSelf);
                Assert.Equal(Localisation.Of(f.World).Text(loginT == 3 ? "LoginGoogleNotConfigured" : "LoginFacebookNotConfigured"), login.View.noticeText.Text);
                // The missing configuration is noticed before the auth service is asked for
                // anything.
                Assert.Equal(0, f.Auth.SignIns);
                break;
            // The guest sign-in itself succeeded, so there is a current user whose path can be
            // read. The scripted answer took the place of the real update, and nothing may have
            // been written by another way.
            case "profile write cancelled": Assert.Null(f.Stored(Profile(f.World.Services.Get<IAuthService>()!.CurrentUser!.UserId))); break;
        }

        // the guest button is the way on once the fault is gone
        f.Auth.Guest = () => null;
        // With both scripts back to null, calls reach the real services again.
        f.Database.Answer = _ => null;
        LoginFixture.Button(login, "ButtonGuest").OnClick();
        Assert.Equal(LoginState.Loading, f.Settle().State);
        // A successful sign-in replaces the remembered method: a Google row goes from 3 to 1 here
        // because the guest button was used.
        Assert.Equal(1, f.Prefs.GetInt("LoginT"));
        Assert.All([login.View.errorTextOutputDatabase, login.View.errorTextOutputServers, login.View.errorTextOutputUnexpected], e => Assert.False(e.ActiveSelf));
    }

    /// <summary>
    /// The known methods are 1 to 3 and none is 0, so -1 and 4 lie just outside the range and 77
    /// far from it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(77)]
    public void A_stored_method_the_game_does_not_know_counts_as_none(int loginT)
    {
        using var f = new LoginFixture();
        f.Prefs.SetInt("LoginT", loginT);
        f.StartLogin();
        var login = f.Settle();
        Assert.Equal(LoginState.Choosing, login.State);
        Assert.True(login.View.loginPanel!.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt("LoginT"));
        Assert.Equal(0, f.Auth.SignIns);
        // The unknown method leads to one sign-out and, as the line above shows, no sign-in.
        Assert.Equal(1, f.Auth.SignOuts);
    }

    [Fact]
    public void A_provider_sign_in_stores_its_method_and_a_new_Google_account_keeps_the_email()
    {
        using var f = new LoginFixture();
        BuildSettings.For(f.World).GoogleWebClientId = "client";
        f.World.Services.Set<IExternalSignIn>(new ScriptedExternalSignIn());
        // Whatever the token, this answers with a fixed user id, which decides the profile path
        // read below.
        f.Auth.Provider = token => AuthResult.Succeeded(new AuthUser("GoogleUser1", "Ace", false));
        var login = f.StartLogin();
        f.Settle();
        LoginFixture.Button(login, "ButtonGoogle").OnClick();
        Assert.Equal(LoginState.Loading, f.Settle().State);
        Assert.Equal(3, f.Prefs.GetInt("LoginT"));
        Assert.True(User.TryParse(f.Stored(Profile("GoogleUser1")), out var account, out _));
        // The address comes from the scripted dialog's result, since the AuthUser above carries
        // none.
        Assert.Equal("ace@example.com", account.zem);
        Assert.Equal("GoogleUser1", f.UserId);
    }

    [Fact]
    public void A_record_without_a_nickname_is_never_overwritten_and_a_damaged_one_is_left_for_repair()
    {
        using var f = new LoginFixture();
        f.Prefs.SetInt("LoginT", 1);
        // Signs the guest in ahead of the scene to learn the id, so that a record can be placed
        // where the scene's own guest sign-in will look. This relies on the guest account keeping
        // its id between sign-ins.
        var id = f.GuestId();
        const string noNickname = """{"goldValue":900,"inventory":"1000|2001","inventoryUsed":"0000|0000|1000","kills":40}""";
        f.Store(Profile(id), noNickname);
        f.StartLogin();
        Assert.Equal(LoginState.Loading, f.Settle().State);
        // GetRawText keeps the spacing and the property order inside the object, so a rewrite with
        // equal values would fail here as well as a changed value.
        Assert.Equal(JsonDocument.Parse(noNickname).RootElement.GetRawText(), JsonDocument.Parse(f.Stored(Profile(id))!).RootElement.GetRawText());
        Assert.True(f.World.Log.Contains("has no nickname", LogLevel.Warning));
        Assert.Equal(id, f.UserId);

        // The nickname is fine and only "goldValue" has the wrong type, so a check for a nickname
        // alone would let this record through.
        const string damaged = """{"nickname":"ACE","goldValue":"lots"}""";
        f.Store(Profile(id), damaged);
        f.StartLogin();
        var login = f.Settle();
        Assert.Equal(LoginState.Choosing, login.State);
        Assert.True(login.View.errorTextOutputDatabase!.ActiveSelf);
        Assert.True(f.World.Log.Contains($"The profile at {Profile(id)} is damaged", LogLevel.Error));
        Assert.Equal(JsonDocument.Parse(damaged).RootElement.GetRawText(), JsonDocument.Parse(f.Stored(Profile(id))!).RootElement.GetRawText());
        // The first visit stored the id here, so the second one has to remove it when it fails.
        Assert.Equal("", f.UserId);
    }

    [Fact]
    public void A_new_account_takes_its_nickname_from_the_worlds_generator_not_from_the_clock()
    {
        // Each call gets a new fixture on its own folder, so the account is new every time and
        // only the seed can carry a name over from one call to another.
        string Nickname(int seed)
        {
            using var f = new LoginFixture(seed);
            var login = f.StartLogin();
            f.Settle();
            LoginFixture.Button(login, "ButtonGuest").OnClick();
            Assert.Equal(LoginState.Loading, f.Settle().State);
            Assert.True(User.TryParse(f.Stored(Profile(f.UserId)), out var account, out _));
            Assert.Equal(account.nickname, f.World.FindObjectOfType<SkinManager>(true)!.Nickname);
            return account.nickname;
        }
        var first = Nickname(21);
        // Five digits with no leading zero, so from PLAYER-10000 to PLAYER-99999.
        Assert.Matches("^PLAYER-[1-9][0-9]{4}$", first);
        Assert.Equal(first, Nickname(21));
        Assert.NotEqual(first, Nickname(22));
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("cancelled")]
    [InlineData("never answers")]
    public void A_configuration_read_that_does_not_succeed_offers_a_retry_that_reads_again(string how)
    {
        using var f = new LoginFixture();
        var reads = 0;
        // Spoils the first configuration read only. That read raises the counter to 1 and gets the
        // failure; the retry raises it to 2 and goes to the real database. Other paths are not
        // counted.
        f.Database.Answer = c => c.Path != LoginSceneScript.DataNode ? null
            : Interlocked.Increment(ref reads) > 1 ? null
            : how == "failed" ? DbResult.Failed("no route") : how == "cancelled" ? DbResult.Cancelled() : null;
        // The wrapper asks Hangs before Answer, so a hanging read never reaches the counter and it
        // stays at 0.
        f.Database.Hangs = c => how == "never answers" && c.Path == LoginSceneScript.DataNode && reads == 0;
        var login = f.StartLogin();
        if (how == "never answers")
        {
            // Stops one second short of the limit, and the further 1.1 seconds below cross it by
            // 0.1. Settle cannot be used here: it would wait in real time for the call that never
            // completes, and then fail.
            f.Game.Run(LoginSceneScript.CallTimeoutSeconds - 1);
            Assert.Equal(LoginState.ReadingConfiguration, login.State);
            f.Game.Run(1.1f);
            // Counts the hung read by hand. Hangs needs a count of 0, so from here on the retry's
            // read is let through.
            Interlocked.Increment(ref reads);
        }
        else f.Settle();
        Assert.Equal(LoginState.ConfigurationError, login.State);
        Assert.True(login.View.panelError!.ActiveSelf);
        Assert.False(login.View.loadingPanel!.ActiveSelf);
        Assert.True(f.World.Log.Contains("Error connecting", LogLevel.Error));

        f.World.FindObjectsOfType<Engine.UI.UIButton>(true).Single(b => b.GameObject.Name == "ButtonRetry").OnClick();
        f.Game.Frame();
        // The retry loads the scene anew, so the script held in "login" is the old one and the
        // state must be read from a fresh lookup.
        Assert.NotSame(login, f.Login);
        Assert.Equal(LoginState.Choosing, f.Settle().State);
    }

    [Fact]
    public void From_the_logo_a_guest_click_goes_to_the_hangar_whose_search_loads_a_battle_that_records_to_the_new_profile()
    {
        using var f = new LoginFixture(seed: 8);
        f.Game.Start(SceneCatalog.LogoName);
        Assert.True(f.Pump(() => f.ActiveScene == SceneCatalog.Login, 5));
        var login = f.Settle();
        Assert.True(login.View.loginPanel!.ActiveSelf);
        LoginFixture.Button(login, "ButtonGuest").OnClick();
        Assert.True(f.Pump(() => login.State == LoginState.Loading));
        Assert.True(login.View.textLoading!.ActiveSelf);
        Assert.True(f.Pump(() => f.ActiveScene == SceneCatalog.Hangar, 10));
        var menu = f.World.FindObjectOfType<Vorlanx.Hangar.HangarMenu>()!;
        // The profile read belongs to the hangar and is not in the login scene's PendingCalls, so
        // Pump would not wait for it.
        Assert.True(f.PumpForAnswer(() => menu.ProfileShown, 10));
        menu.OnPlayBt(null);
        Assert.True(menu.IsSearching);
        Assert.True(f.Pump(() => f.World.Find(LoadingMap.CanvasName) is { ActiveSelf: true }, 120));
        // MapOf is used as a test for a battle map: zero or more means that one is active.
        Assert.True(f.Pump(() => SceneCatalog.MapOf(f.ActiveScene) >= 0, 30));
        var userId = f.World.Services.Get<IAuthService>()!.CurrentUser!.UserId;
        Assert.True(User.TryParse(f.Stored(Profile(userId)), out var account, out _));
        // The nickname is generated, so it is taken from the stored record itself; the comparison
        // is there for the remaining fields.
        Assert.Equal(ProfileWrites.NewAccount(account.nickname, " "), account);
        f.Game.Frame(); // the match controller starts
        Assert.Equal(userId, f.UserId);
        Assert.Equal(userId, f.Game.Gm!.tokk);
        Assert.Equal(1, f.Prefs.GetInt("LoginT"));
        Assert.Equal("eu", f.Prefs.GetString("Region"));
        Assert.True(f.Game.Gm.ResultReportingAvailable);
        Assert.Equal(account.nickname, f.Game.Gm.client[0]!.Nickname);
    }

    /// <summary>
    /// The lowest ping wins: 60 for "na" in the first row and 40 for "as" in the second, where the
    /// tie at 80 is between the losers.
    /// </summary>
    [Theory]
    [InlineData(120, 80, 60, "na")]
    [InlineData(40, 80, 80, "as")]
    public void A_first_sign_in_with_ping_targets_plays_in_the_fastest_region(int pingAS, int pingEU, int pingNA, string expected)
    {
        using var f = new LoginFixture(seed: 8);
        var pings = new ScriptedConnectivity();
        pings.Answer("as", pingAS);
        pings.Answer("eu", pingEU);
        pings.Answer("na", pingNA);
        f.World.Services.Set<Vorlanx.Services.Net.IConnectivityService>(pings);
        var login = f.StartLogin();
        Assert.True(f.Pump(() => login.View.loginPanel!.ActiveSelf, 10));
        LoginFixture.Button(login, "ButtonGuest").OnClick();
        Assert.True(f.Pump(() => login.State == LoginState.ChoosingRegion, 10));
        // The region is not stored while the pings are still being compared, only by the time the
        // state is Loading.
        Assert.Equal("", f.Prefs.GetString("Region"));
        Assert.True(f.Pump(() => login.State == LoginState.Loading, 10));
        Assert.Equal(expected, f.Prefs.GetString("Region"));
        Assert.All(pings.PingCalls.Values, calls => Assert.True(calls >= 1));
    }

    [Fact]
    public void A_battle_ends_through_the_login_scene_which_signs_in_again_without_a_click_and_goes_on_to_the_hangar()
    {
        using var f = new LoginFixture(seed: 3);
        f.Prefs.SetInt("LoginT", 1);
        // With a region already stored the login goes on without choosing one, and the value must
        // still be "na" at the end.
        f.Prefs.SetString("Region", "na");
        f.StartLogin();
        Assert.True(f.Pump(() => f.ActiveScene == SceneCatalog.Hangar));
        f.Game.StartBattle(0);
        Assert.True(f.Pump(() => f.Game.Gm is not null));
        f.Game.Frame(); // the match controller starts
        var gm = f.Game.Gm!;
        var hud = gm.uiManager!;
        gm.MatchEnded(true);
        // the result is stored through worker completions; wait for each before the next frame
        Assert.True(f.Game.RunUntil(() =>
        {
            // Storing the result is not a login call, so Pump would not wait for it. Each check
            // waits up to 50 ms of real time for a job, which keeps the 30 seconds of game time
            // from running out on a slow machine.
            if (!hud.View.buttonGoLobby!.ActiveSelf) SpinWait.SpinUntil(() => f.Jobs.PendingJobs > 0, 50);
            return hud.View.buttonGoLobby.ActiveSelf;
        }, 30));
        hud.GoToMainMenu();
        // Shared by both waits below, so the buttons are looked for on the way into the login
        // scene and until the hangar is active.
        var sawButtons = false;
        Assert.True(f.Pump(() =>
        {
            if (f.Login is { } l && l.View.loginPanel!.ActiveSelf) sawButtons = true;
            return f.ActiveScene == SceneCatalog.Login;
        }, 5));
        Assert.True(f.Pump(() =>
        {
            if (f.Login is { } l && l.View.loginPanel!.ActiveSelf) sawButtons = true;
            return f.ActiveScene == SceneCatalog.Hangar;
        }, 20));
        f.Game.Frame();
        Assert.False(sawButtons);
        Assert.Equal("na", f.Prefs.GetString("Region"));
        Assert.True(User.TryParse(f.Stored(Profile(f.UserId)), out var account, out _));
        // One win was reported by MatchEnded(true), and the record must count it once even though
        // the account signed in again afterwards.
        Assert.Equal(1, account.wins);
    }
}
