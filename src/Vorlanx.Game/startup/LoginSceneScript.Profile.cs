using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Database;

namespace Vorlanx.Startup;

/// <summary>The login scene's profile step: the signed-in player's record is read, or created when there is none.</summary>
internal sealed partial class LoginSceneScript
{
    /// <summary>
    /// Reads the player's record. A record with any value is kept as it is (also one without a nickname, so its
    /// gold and items stay); only a missing record is created.
    /// </summary>
    public void CheckIfFree(string userId)
    {
        _userId = userId;
        World.Log.Log("Checking");
        var path = ProfilePath(userId);
        if (_reference is null || !DbPath.IsValidKey(userId, out _))
        {
            World.Log.LogError(User.GettingFailed);
            GoToLoginPanel(ErrorDatabase);
            return;
        }
        Call(_reference.GetValueAsync(path), DbResult.Cancelled, result =>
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
                View.loginPanel?.SetActive(false);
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
            View.textLoadVersion?.SetActive(false);
            View.textConnecting?.SetActive(false);
            View.loadingPanel?.SetActive(true);
            View.loginPanel?.SetActive(false);
            View.textLoading?.SetActive(false);
            View.textConnecting?.SetActive(true);
        });
        State = LoginState.CreatingProfile;
        var account = ProfileWrites.NewAccount(nickname, _newEmail);
        var json = account.ToJson();
        World.Log.Log(json);
        var path = ProfilePath(userId);
        if (ProfileSession.Of(World) is not { } session)
        {
            World.Log.LogError($"The new profile at {path} could not be stored: there is no database");
            View.loadingPanel?.SetActive(false);
            GoToLoginPanel(ErrorDatabase);
            return;
        }
        session.SignIn(userId);
        // Stored only if no profile is there by now; one that is (another start got there first) is kept.
        Call(session.Create(account), () => new EconomyResult(EconomyOutcome.Failed, null, "The call was cancelled."), result =>
        {
            // A write that was cancelled stored nothing: it is a failure like any other.
            if (result.Outcome is not (EconomyOutcome.Stored or EconomyOutcome.Unchanged) || result.Profile is null)
            {
                World.Log.LogError($"The new profile at {path} could not be stored: {result.Error}");
                session.SignOut();
                View.loadingPanel?.SetActive(false);
                GoToLoginPanel(ErrorDatabase);
                return;
            }
            _profile = result.Profile;
            ConnectToServers();
        });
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
}
