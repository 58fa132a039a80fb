/*
 * Reads the remote configuration, compares its minimum version with this build's, and either stops
 * at a panel or opens the way to the sign-in. CheckForMinVersion relies on the job queue and
 * services that Start has put in place; its answer comes later, on the main thread, and leads to
 * GoNext or ErrorConnecting. GoNext hands over to TryAutoLogin when a sign-in method is
 * remembered.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;

namespace Vorlanx.Startup;

/// <summary>The login scene's first step: the remote configuration, the version gate and the automatic sign-in.</summary>
internal sealed partial class LoginSceneScript
{
    public void CheckForMinVersion()
    {
        State = LoginState.ReadingConfiguration;
        _jobs!.AddJob(() => World.Log.Log("Trying to get from database"));
        if (_reference is null)
        {
            World.Log.LogError("No database is installed; the configuration cannot be read.");
            ErrorConnecting();
            return;
        }
        Call(_reference.GetValueAsync(DataNode), DbResult.Cancelled, result =>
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
            // Content that cannot be used does not lead to the error panel: a warning is logged
            // and the version check goes on with the MinVersion that data holds.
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
        View.loadingPanel?.SetActive(false);
        View.panelError?.SetActive(true);
        World.Log.LogError("Error connecting");
    }

    public void GoNext(int minVer)
    {
        View.loadingPanel?.SetActive(false);
        // Equal versions pass: with a minimum of 5, build 5 goes on and build 4 stops here, before
        // any sign-in.
        if (bundleVersion < minVer)
        {
            State = LoginState.BuildTooOld;
            View.panelNewVersionAvailable?.SetActive(true);
            return;
        }
        State = LoginState.Choosing;
        View.loginPanel?.SetActive(true);
        View.textLoadVersion?.SetActive(false);
        var prefs = World.Prefs;
        if (PrefKeys.FirstJoin.Get(prefs) != 1) FirstLaunch.ApplyDefaults(prefs);
        // Nobody counts as signed in until this scene has found their profile.
        if (ProfileSession.Of(World) is { } session) session.SignOut();
        else PrefKeys.BackgroundAnimation.Set(prefs, "");
        // A waiting notice leaves the buttons up even when a method from 1 to 3 is remembered.
        if (PrefKeys.LoginT.Get(prefs) > LoginNone && !_holdForNotice)
        {
            View.loginPanel?.SetActive(false);
            View.loadingPanel?.SetActive(true);
            TryAutoLogin();
        }
        if (PrefKeys.Mech.Get(prefs) > 10) PrefKeys.Mech.Set(prefs, 0);
    }

    /// <summary>
    /// Runs the same handlers as the buttons, so their guard against a second sign-in and their
    /// error paths apply here too. The panels are switched directly, since the handlers' own switch
    /// waits in the job queue.
    /// </summary>
    public void TryAutoLogin()
    {
        View.loadingPanel?.SetActive(true);
        View.loginPanel?.SetActive(false);
        switch (PrefKeys.LoginT.Get(World.Prefs))
        {
            case LoginGuest: ClickLoginGuest(); break;
            case LoginFacebook: ClickLoginFacebook(); break;
            case LoginGoogle: ClickLoginGoogle(); break;
            default: return;
        }
        View.textLoading?.SetActive(false);
        View.textConnecting?.SetActive(true);
    }
}
