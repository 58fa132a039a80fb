using System.Globalization;
using Vorlanx.Services.CrashWriter;
using Vorlanx.Services.Database;
using Vorlanx.TestSupport;

// Writes profile records to the embedded database as fast as it can, printing the index of each
// write once it has completed, until it is killed. Arguments: data folder, run number.
// With "store DATA_FOLDER" it buys from the test store instead (StoreCrashRun).
if (args.Length == 2 && args[0] == "store") return await StoreCrashRun.Run(args[1]);
if (args.Length != 2 || !int.TryParse(args[1], out var run))
{
    Console.Error.WriteLine("usage: Vorlanx.Services.CrashWriter DATA_FOLDER RUN | store DATA_FOLDER");
    return 2;
}

using var database = new EmbeddedRealtimeDatabase(args[0], FixtureSeed.Node);
for (var index = 0; index < CrashRecord.IndexesPerRun; index++)
{
    var result = await database.SetRawJsonValueAsync(CrashRecord.NodePath, CrashRecord.Json(run, index));
    if (!result.IsSucceeded)
    {
        Console.Error.WriteLine(result.Error);
        return 1;
    }
    ChildOutput.Say(index.ToString(CultureInfo.InvariantCulture));
}
return 0;
