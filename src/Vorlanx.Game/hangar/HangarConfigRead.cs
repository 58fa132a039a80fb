using Vorlanx.Domain;
using Vorlanx.Services.Database;

namespace Vorlanx.Hangar;

/// <summary>The hangar opened straight from the start-up reads the remote configuration itself and tells the screens that show it.</summary>
internal static class HangarConfigRead
{
    /// <summary>
    /// Reads the remote configuration when nothing holds it yet (the login scene reads it otherwise), then
    /// refreshes the news, links, videos, the sale and the online counts; a failed or unusable read is logged and changes nothing.
    /// </summary>
    public static void ReadIfMissing(HangarMenu menu, IRealtimeDatabase database, MainThreadJobs jobs)
    {
        var world = menu.World;
        if (world.FindObjectOfType<Data>(includeInactive: true) is not null) return;
        var data = Data.Ensure(world);
        database.GetValue(RemoteConfigSeed.NodePath, result => jobs.AddJob(() =>
        {
            if (menu.IsDestroyed || data.IsDestroyed) return;
            if (!result.IsSucceeded || !data.Overwrite(result.Json, out var problem))
            {
                world.Log.LogWarning($"The remote configuration could not be read: {(result.IsSucceeded ? "not an object" : result.Error)}");
                return;
            }
            if (problem.Length > 0) world.Log.LogWarning(problem);
            world.FindObjectOfType<LinksMenu>(includeInactive: true)?.ConfigArrived(data);
            world.FindObjectOfType<SocialTabMenu>(includeInactive: true)?.ConfigArrived(data);
            world.FindObjectOfType<ISaleCountdown>(includeInactive: true)?.ConfigArrived();
            menu.View.openCase?.RefreshSale();
            menu.View.serverChoose?.ConfigArrived(data);
        }));
    }
}
