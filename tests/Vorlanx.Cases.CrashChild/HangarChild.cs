using System.Diagnostics;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine.Prefs;
using Vorlanx.Hangar;
using Vorlanx.Scenes;
using Vorlanx.Store;
using static Vorlanx.TestSupport.ChildOutput;

namespace Vorlanx.Cases.CrashChild;

/// <summary>
/// The real hangar, headless, at 10 frames a second of real time, on a data folder with the game's own
/// services: it opens the free case or takes an advert's reward, saying what it does, one line each.
/// Modes: "free" taps the free case once it is ready ("tap", then "opened"), "advert" takes the reward
/// of one advert ("earned GOLD"), "check" waits for what an earlier run left owed and reports
/// "state ready|locked gold GOLD mech MECH owed OWED".
/// </summary>
public static class HangarChild
{
    private const float Frame = 0.1f;

    public static int Run(string mode, string folder)
    {
        var game = new GameHarness(1, new PrefsStore(folder), frameSeconds: Frame);
        var world = game.World;
        if (!GameServices.Install(world, folder))
        {
            Console.Error.WriteLine("the services could not be installed");
            return 1;
        }
        game.Start("hangar");
        var menu = world.FindObjectOfType<HangarMenu>()!;
        var cases = world.FindObjectOfType<OpenCase>(includeInactive: true)!;
        var ads = world.FindObjectOfType<GoogleAdsWorker>(includeInactive: true)!;
        var session = ProfileSession.Of(world)!;
        var jobs = world.Services.Get<MainThreadJobs>()!;
        var watch = Stopwatch.StartNew();

        bool Until(Func<bool> condition, double seconds)
        {
            var start = watch.Elapsed.TotalSeconds;
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds - start > seconds) return false;
                game.Frame();
                Thread.Sleep((int)(Frame * 1000));
            }
            return true;
        }

        bool Settled() => menu.ProfileShown && session.HasGrants && session.Queue.Pending == 0 && jobs.PendingJobs == 0
            && (cases.HasClock || cases.ClockProblem is { Length: > 0 } and not "waiting");

        if (!Until(Settled, 30))
        {
            Console.Error.WriteLine("the hangar never settled");
            return 1;
        }
        Say("user " + session.UserId);
        switch (mode)
        {
            case "free":
                if (!cases.CanOpen)
                {
                    Say("locked");
                    return 0;
                }
                cases.TouchedOpenFreeCase();
                Say("tap");
                Until(() => cases.LastDrop is not null, 30);
                Say("opened");
                Until(() => false, 1);
                return 0;
            case "advert":
                if (ads.availableAds <= 0)
                {
                    Say("no adverts");
                    return 0;
                }
                ads.isEarned = true;
                // This frame takes the reward, keeps it owed and asks for its credit; said at once, before the credit can land.
                game.Frame();
                Say("earned " + ads.Owed.ToString(CultureInfo.InvariantCulture));
                Until(() => ads.Owed == 0 && session.Queue.Pending == 0, 30);
                Say("credited");
                Until(() => false, 1);
                return 0;
            case "check":
                Until(() => ads.Owed == 0 && session.Queue.Pending == 0 && jobs.PendingJobs == 0, 30);
                Say(string.Create(CultureInfo.InvariantCulture,
                    $"state {(cases.CanOpen ? "ready" : "locked")} gold {session.Profile!.goldValue} mech {ads.availableAds} owed {ads.Owed}"));
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{mode}'");
                return 2;
        }
    }
}
