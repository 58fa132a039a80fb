using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;

namespace Vorlanx.Startup;

/// <summary>The login scene's way on: the region step, then the hangar (or a battle) behind the loading screen.</summary>
internal sealed partial class LoginSceneScript
{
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
        if (ProfileSession.Of(World) is { } session) session.SignIn(_userId);
        else PrefKeys.BackgroundAnimation.Set(World.Prefs, _userId);
        if (_profile is { } profile)
        {
            var loadout = SkinManager.Ensure(World);
            loadout.LoadMenuSkins(profile.inventoryUsed.Split('|'), profile.nickname.Length > 0 ? profile.nickname : loadout.Nickname);
        }
        View.textLoading?.SetActive(true);
        View.textConnecting?.SetActive(false);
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
        if (View.loadingMap is null)
        {
            World.Scenes.LoadScene(SceneCatalog.Map(map));
            return;
        }
        View.loadingMap.GameObject.SetActive(true);
        View.loadingMap.LoadMap(map);
    }
}
