using System.Globalization;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Auth;

namespace Vorlanx.Hangar;

/// <summary>The hangar's profile: sign-in, reading the profile and filling the screen from it, and signing out.</summary>
internal sealed partial class HangarMenu
{
    /// <summary>
    /// The signed-in user, or, when nobody is signed in yet (the hangar opened directly), a guest
    /// sign-in and a new profile if the guest has none; then <paramref name="then"/>.
    /// </summary>
    private void SignInThen(Action then)
    {
        if (_auth is null || _database is null || _jobs is null)
        {
            World.Log.LogWarning("The View.hangar has no sign-in or database service; the profile is not shown.");
            return;
        }
        if (_auth.CurrentUser is { } user)
        {
            // Opened straight from the start-up (no login scene ran): the guest counts as signed in as one.
            if (user.IsAnonymous && PrefKeys.LoginT.Get(World.Prefs) == 0) PrefKeys.LoginT.Set(World.Prefs, 1);
            Adopt(user.UserId);
            then();
            return;
        }
        var jobs = _jobs;
        _auth.SignInAnonymouslyAsync().ContinueWith(t => jobs.AddJob(() => SignedIn(t.Result, then)), TaskScheduler.Default);
    }

    private void SignedIn(AuthResult result, Action then)
    {
        if (IsDestroyed) return;
        World.Log.Log("As a guest");
        if (result.IsFaulted || result.User is null)
        {
            World.Log.LogError("GuestLogin encountered an error: " + result.Error);
            return;
        }
        PrefKeys.LoginT.Set(World.Prefs, 1);
        View.logoutButton?.SetActive(false);
        Adopt(result.User.UserId);
        var account = ProfileWrites.NewAccount(ProfileWrites.NewAccountNickname(World.Rng.Int(10000, 99999)), ProfileWrites.GuestOrFacebookEmail);
        // Stored only when the guest has no profile yet; either way the profile is then known.
        Session?.Create(account, created =>
        {
            if (IsDestroyed) return;
            if (created.Outcome is EconomyOutcome.Stored or EconomyOutcome.Unchanged) then();
            else World.Log.LogError($"The new profile could not be stored: {created.Error}");
        });
    }

    private void Adopt(string id)
    {
        Session?.SignIn(id);
        World.Log.Log(id);
    }

    public void GetUserData() => ReadProfile("Getting, userId: " + userId, false);

    /// <summary>Reads the profile again after a change of gold or items.</summary>
    public void UpdateAllData() => ReadProfile("Trying to update", true);

    private void ReadProfile(string logLine, bool update)
    {
        if (userId.Length == 0)
        {
            LogoutAccount();
            return;
        }
        if (Session is not { } session) return;
        World.Log.Log(logLine);
        // The session tells every screen, this one too, once the read lands.
        session.Read(result =>
        {
            if (IsDestroyed) return;
            if (result.Outcome != EconomyOutcome.Unchanged)
            {
                World.Log.LogError(User.GettingFailed);
                return;
            }
            if (update) World.Log.Log("Updating!");
        });
    }

    /// <summary>Fills the screen from <see cref="uUser"/>.</summary>
    public void RlyUpdate() => RlyUpdate(true);

    private void RlyUpdate(bool strip)
    {
        _shown = Session?.Profile;
        if (View.nickname1Output is not null) View.nickname1Output.Text = uUser.nickname;
        if (View.nickname2Output is not null) View.nickname2Output.Text = uUser.nickname;
        if (View.goldOutput is not null) View.goldOutput.Text = uUser.goldValue.ToString(CultureInfo.InvariantCulture);
        InventoryItems = uUser.inventory.Split(OwnedItems.Separator);
        SetXp(uUser.valueXP);
        _inventoryItemsUsing = uUser.inventoryUsed.Split(OwnedItems.Separator);
        _skinM = World.FindObjectOfType<SkinManager>(includeInactive: true) ?? SkinManager.Ensure(World);
        _skinM.LoadMenuSkins(_inventoryItemsUsing, uUser.nickname);
        LoadoutChanged?.Invoke();
        if (View.killsOutput is not null) View.killsOutput.Text = HangarStats.CountText(uUser.kills);
        if (View.deathsOutput is not null) View.deathsOutput.Text = HangarStats.CountText(uUser.deaths);
        if (View.winsOutput is not null) View.winsOutput.Text = HangarStats.CountText(uUser.wins);
        if (View.losesOutput is not null) View.losesOutput.Text = HangarStats.CountText(uUser.loses);
        if (View.KdOutput is not null) View.KdOutput.Text = HangarStats.KdText(uUser.kills, uUser.deaths);
        if (View.winrateOutput is not null) View.winrateOutput.Text = HangarStats.WinRateText(uUser.wins, uUser.loses);
        View.facebookMerge?.SetActive(PrefKeys.LoginT.Get(World.Prefs) == 1);
        View.confirmedUser?.SetActive(false);
        View.editNickname?.SetActive(true);
        if (strip && View.scrolling is { IsActiveAndEnabled: true }) View.scrolling.LoadInventory();
        ProfileShown = true;
        World.Log.Log("All parameters updated!");
        DestroyLoginCanvases();
    }

    private void DestroyLoginCanvases()
    {
        var destroyed = 0;
        foreach (var go in World.Objects.ToArray())
        {
            if (destroyed == 2) break;
            if (!go.CompareTag("LoginCanvas") || go.IsDestroyed) continue;
            World.Destroy(go);
            destroyed++;
        }
        if (destroyed == 2) World.Log.Log("Destroyed 2 canvases");
    }

    /// <summary>Level number, experience text and bar.</summary>
    public void SetXp(int xp)
    {
        var (level, into, cost) = HangarStats.Level(xp);
        if (View.xpLevel is not null) View.xpLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (View.xpOutput is not null) View.xpOutput.Text = HangarStats.XpText(into, cost);
        if (View.xpSlider is not null) View.xpSlider.FillAmount = Math.Clamp((float)into / cost, 0f, 1f);
    }

    /// <summary>Signs out of Facebook or Google and goes back to the login scene.</summary>
    public void LogoutAccount()
    {
        CancelSearch(null);
        var method = PrefKeys.LoginT.Get(World.Prefs);
        if (method is 2 or 3) _auth?.SignOut();
        PrefKeys.LoginT.Set(World.Prefs, 0);
        if (World.Scenes.Scenes.Any(s => s.BuildIndex == SceneCatalog.Login)) World.Scenes.LoadScene(SceneCatalog.Login);
        else World.Log.LogWarning("Signed out; this build has no login scene to return to.");
    }
}
