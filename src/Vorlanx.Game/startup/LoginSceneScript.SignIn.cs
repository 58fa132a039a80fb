/*
 * Signs the player in as a guest, or first gets a token from Google or Facebook and trades it in
 * SignInFirebase for an account. Each button handler passes BeginSignIn, queues the change of
 * panels and issues a timed call whose result is handled on the main thread. Success remembers the
 * method and goes on to CheckIfFree with the user id; failure goes back through GoToLoginPanel,
 * which also frees the buttons for another try.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Auth;

namespace Vorlanx.Startup;

/// <summary>The login scene's sign-in: as a guest, with Google or with Facebook.</summary>
internal sealed partial class LoginSceneScript
{
    public void ClickLoginGuest()
    {
        if (!BeginSignIn()) return;
        // Queued before the service check below, so it still runs when that check fails;
        // ShowSigningIn then finds the sign-in over and leaves the panels alone.
        _jobs!.AddJob(() =>
        {
            ShowSigningIn();
            World.Log.Log("Guest clicked");
        });
        if (_auth is null)
        {
            World.Log.LogError("GuestLogin encountered an error: no sign-in service is installed");
            GoToLoginPanel(ErrorUnexpected);
            return;
        }
        Call(_auth.SignInAnonymouslyAsync(), AuthResult.Cancelled, result =>
        {
            World.Log.Log("As a guest");
            if (result.IsFaulted)
            {
                World.Log.LogError("GuestLogin encountered an error: " + result.Error);
                GoToLoginPanel(ErrorServers);
                if (View.DebugText is not null) View.DebugText.Text = result.Error;
                return;
            }
            if (result.IsCanceled || result.User is null)
            {
                World.Log.LogError("GuestLogin was canceled.");
                GoToLoginPanel(ErrorServers);
                return;
            }
            World.Log.Log(result.User.DisplayName + " " + result.User.UserId);
            // Stored once the account is signed in but before its profile is read, so a profile
            // failure still leaves the method remembered for the next start.
            PrefKeys.LoginT.Set(World.Prefs, LoginGuest);
            World.Log.Log("Pre");
            CheckIfFree(result.User.UserId);
        });
    }

    public void ClickLoginFacebook()
    {
        if (!BeginSignIn()) return;
        if (!ProviderReady(_facebookAppId, "Facebook", out var why))
        {
            NotConfigured("LoginFacebookNotConfigured", why);
            return;
        }
        _jobs!.AddJob(ShowSigningIn);
        // The longer limit gives the player time in the browser: 240 seconds instead of the usual
        // 20, after which the result counts as cancelled.
        Call(_external!.SignInWithFacebookAsync(_facebookAppId), ExternalSignInResult.Cancelled, AuthCallback, BrowserSignInTimeoutSeconds);
    }

    /// <summary>Facebook's answer: a token signs in to the game's accounts; anything else goes back to the buttons.</summary>
    public void AuthCallback(ExternalSignInResult result)
    {
        if (result.IsSucceeded && result.Token.Length > 0)
        {
            SignInFirebase(result.Token, 2);
            return;
        }
        if (result.IsFaulted && View.DebugText is not null) View.DebugText.Text = result.Errors.Count > 0 ? result.Errors[0] : "";
        // A fault shows the servers line; a cancelled dialog or an empty token brings the buttons
        // back without an error.
        GoToLoginPanel(result.IsFaulted ? ErrorServers : ErrorNone);
        World.Log.Log("User cancelled login FB");
    }

    public void ClickLoginGoogle()
    {
        if (!BeginSignIn()) return;
        SetDebug("Code 0");
        if (!ProviderReady(_webClientId, "Google", out var why))
        {
            NotConfigured("LoginGoogleNotConfigured", why);
            return;
        }
        _jobs!.AddJob(ShowSigningIn);
        SetDebug("Code 1");
        SetDebug("Code 2");
        SetDebug("Code 3");
        Call(_external!.SignInWithGoogleAsync(_webClientId), ExternalSignInResult.Cancelled, result =>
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
            // Kept before the account call because writeNewUser puts this address into the profile
            // if the user id has none yet.
            _newEmail = result.Email.Length > 0 ? result.Email : ProfileWrites.GuestOrFacebookEmail;
            SignInFirebase(result.Token, 1);
        }, BrowserSignInTimeoutSeconds);
    }

    /// <summary>Signs in to the game's accounts with a provider's token: 1 Google, 2 Facebook.</summary>
    public void SignInFirebase(string credential, int Google1orFacebook2)
    {
        SetDebug("");
        if (_auth is null)
        {
            World.Log.LogError("Error: no sign-in service is installed");
            GoToLoginPanel(ErrorUnexpected);
            return;
        }
        // 1 selects Google and any other number takes the Facebook path; the same choice decides
        // which method is remembered below.
        var google = Google1orFacebook2 == 1;
        var task = google ? _auth.SignInWithGoogleIdTokenAsync(credential) : _auth.SignInWithFacebookAccessTokenAsync(credential);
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

    /// <summary>
    /// Lets one sign-in run at a time: a click during another returns false and changes nothing.
    /// GoToLoginPanel is what clears the flag, so a failure path that skips it would leave the
    /// buttons without effect.
    /// </summary>
    private bool BeginSignIn()
    {
        if (_signingIn) return false;
        _signingIn = true;
        State = LoginState.SigningIn;
        HideErrors();
        View.noticeText?.GameObject.SetActive(false);
        return true;
    }

    /// <summary>
    /// Runs as a queued job, so the sign-in may have failed by then; without the check the loading
    /// panel would cover the buttons that GoToLoginPanel has just shown.
    /// </summary>
    private void ShowSigningIn()
    {
        if (!_signingIn) return;
        View.loginPanel?.SetActive(false);
        View.loadingPanel?.SetActive(true);
        View.textLoading?.SetActive(false);
        View.textConnecting?.SetActive(true);
    }

    /// <summary>
    /// True means that why is empty and _external is set, which the callers rely on when they use
    /// it without a null check. A missing client id is reported ahead of a missing dialog.
    /// </summary>
    private bool ProviderReady(string clientId, string provider, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(clientId)) why = $"{provider} sign-in is not configured in this build (no client id).";
        else if (_external is null) why = $"{provider} sign-in is not configured in this build (no sign-in dialog).";
        return why.Length == 0;
    }

    /// <summary>
    /// Going back to the panel ends the sign-in that BeginSignIn opened; the notice it hid is then
    /// shown with the new text.
    /// </summary>
    private void NotConfigured(string textKey, string why)
    {
        World.Log.LogWarning(why);
        GoToLoginPanel(ErrorNone);
        ShowNotice(textKey);
    }

    /// <summary>
    /// On screen each text replaces the last, so "Code 1" and "Code 2" give way at once to "Code
    /// 3"; the log keeps them all, even without a debug text.
    /// </summary>
    private void SetDebug(string text)
    {
        if (View.DebugText is not null) View.DebugText.Text = text;
        World.Log.Log($"Sign-in: {text}");
    }
}
