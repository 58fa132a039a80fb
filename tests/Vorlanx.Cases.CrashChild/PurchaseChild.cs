/*
 * Credits a fixed number of purchases to one profile and prints a line after each stored one. Each
 * change is awaited before the next begins, so a "credited" line means that purchase is already
 * stored; the first failure ends the run with 1.
 */
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Services.Database;
using Vorlanx.Store;
using Vorlanx.TestSupport;

namespace Vorlanx.Cases.CrashChild;

/// <summary>A second process crediting purchases of 100 gold to one profile through the game's queue, each with its purchase record.</summary>
public static class PurchaseChild
{
    public static async Task<int> Run(string folder, string user, int count)
    {
        using var database = new EmbeddedRealtimeDatabase(folder);
        var queue = new EconomyQueue(() => database, () => null);
        for (var i = 0; i < count; i++)
        {
            var id = string.Create(CultureInfo.InvariantCulture, $"other-{i}");
            var record = $"{{\"ProductType\":\"100_coins\",\"Token\":\"{user}\"}}";
            // The record's path is the guard against paying twice: ids restart at other-0 each
            // run, and a record already there makes the decision return null.
            var result = await queue.Change(user, [OpenCase.PurchaseNode + "/" + id],
                (profile, _, extras) => extras[0] != DbResult.NoValue ? null : new EconomyStep(ProfileWrites.GoldCredit(profile, 100), [record]), null);
            if (!result.IsStored)
            {
                Console.Error.WriteLine($"purchase {id}: {result.Outcome} {result.Error}");
                return 1;
            }
            ChildOutput.Say("credited " + id);
        }
        return 0;
    }
}
