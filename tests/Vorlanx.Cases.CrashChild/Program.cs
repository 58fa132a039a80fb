using System.Globalization;
using Vorlanx.Cases.CrashChild;
using Vorlanx.Domain;
using Vorlanx.Services.Database;
using Vorlanx.Store;
using Vorlanx.TestSupport;

// Opens cases and credits purchases on the embedded database through the game's own decisions,
// one atomic update each, as fast as it can, saying what it does, until it is killed.
// Arguments: data folder, run number, seed.
// Or "hangar MODE DATA_FOLDER": the real hangar (see HangarChild), or "purchases DATA_FOLDER USER N":
// N purchases of 100 gold credited through the game's queue, each with its record, one after another.
if (args is ["hangar", var mode, var hangarFolder]) return HangarChild.Run(mode, hangarFolder);
if (args is ["purchases", var purchaseFolder, var user, var countText] && int.TryParse(countText, out var count))
    return await PurchaseChild.Run(purchaseFolder, user, count);
if (args.Length != 3 || !int.TryParse(args[1], out var run) || !int.TryParse(args[2], out var seed))
{
    Console.Error.WriteLine("usage: Vorlanx.Cases.CrashChild DATA_FOLDER RUN SEED");
    return 2;
}

using var database = new EmbeddedRealtimeDatabase(args[0]);
var path = User.PathOf(CrashLedger.UserId);
var tables = CrashLedger.Tables();
var dice = new RngDice();
var rng = new Random(seed);

for (var i = 0; ; i++)
{
    var op = rng.Next(3);
    string kind;
    long delta;
    string id = "";
    IReadOnlyList<string> paths;
    Func<User, IReadOnlyList<string>, IReadOnlyList<string?>?> decide;
    if (op < 2)
    {
        var caseId = op == 0 ? rng.Next(1, 3) : CaseRoll.FreeCaseId;
        var drop = CaseRoll.Roll(tables, caseId, dice, rng.Next());
        kind = caseId == CaseRoll.FreeCaseId ? "free" : "case";
        delta = (drop.Kind == DropKind.GoldPrize ? drop.PrizeGold : drop.SellValue) - (caseId == CaseRoll.FreeCaseId ? 0 : CrashLedger.Price);
        paths = [path];
        decide = caseId == CaseRoll.FreeCaseId
            ? (profile, _) => [CaseDecisions.FreeCase(profile, drop).Profile.ToJson()]
            : (profile, _) => CaseDecisions.GoldCase(profile, CrashLedger.Price, drop) is { } s ? [s.Profile.ToJson()] : null;
    }
    else
    {
        kind = "purchase";
        delta = CrashLedger.Purchases[rng.Next(CrashLedger.Purchases.Length)];
        id = string.Create(CultureInfo.InvariantCulture, $"run{run}-{i}");
        var amount = (int)delta;
        var record = $"{{\"ProductType\":\"gold{amount}\",\"Token\":\"{CrashLedger.UserId}\"}}";
        paths = [path, OpenCase.PurchaseNode + "/" + id];
        decide = (profile, extras) => extras[0] != DbResult.NoValue ? null : [ProfileWrites.GoldCredit(profile, amount).ToJson(), record];
    }

    ChildOutput.Say(CrashLedger.Line("begin", kind, delta, id));
    var written = false;
    var result = await database.UpdateAsync(paths, before =>
    {
        if (!User.TryParse(before[0], out var profile, out var why)) throw new InvalidDataException("the profile does not parse: " + why);
        var after = decide(profile, before.Skip(1).ToArray());
        written = after is not null;
        return after;
    });
    if (!result.IsSucceeded)
    {
        Console.Error.WriteLine(result.Error);
        return 1;
    }
    ChildOutput.Say(CrashLedger.Line("done", kind, written ? delta : 0, id));
}
