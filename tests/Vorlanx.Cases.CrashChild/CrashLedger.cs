using System.Globalization;
using Vorlanx.Store;

namespace Vorlanx.Cases.CrashChild;

/// <summary>What the child says it does, one line each: "begin KIND DELTA [ID]" before a change, "done KIND DELTA [ID]" once it is stored.</summary>
public static class CrashLedger
{
    public const string UserId = "crash-player";
    public const int Price = OpenCase.CasePrice;
    public static readonly int[] Purchases = [100, 500, 1000, 2000, 3000];

    /// <summary>The cases' content, as the hangar's catalogue gives it.</summary>
    public static CaseTables Tables() => new(
        ["4000", "4001"], ["3000", "3001", "3002", "3003"],
        ["2000", "2001", "2002", "2003", "2004", "2005", "2006", "2007"],
        ["1001", "1002", "1003", "1004", "1005", "1000"], ["0001", "0002", "0003", "0004"]);

    public static string Line(string what, string kind, long delta, string id = "") =>
        string.Create(CultureInfo.InvariantCulture, $"{what} {kind} {delta} {id}").TrimEnd();

    public static bool TryParse(string line, out string what, out string kind, out long delta, out string id)
    {
        var parts = line.Split(' ');
        what = parts.Length > 0 ? parts[0] : "";
        kind = parts.Length > 1 ? parts[1] : "";
        id = parts.Length > 3 ? parts[3] : "";
        delta = 0;
        return parts.Length >= 3 && what is "begin" or "done" && long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out delta);
    }
}
