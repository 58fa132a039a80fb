using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorlanx.Services.CrashWriter;

/// <summary>
/// The profile-shaped records the crash writer stores: record <c>index</c> of run <c>run</c>
/// carries run × 1,000,000 + index as its gold, so a reader can tell which one it found.
/// Records differ in every field and grow in length, so a torn write could not pass for one.
/// </summary>
public static class CrashRecord
{
    public const string NodePath = "User/crashwriter";
    public const int IndexesPerRun = 1_000_000;

    public static int Gold(int run, int index) => run * IndexesPerRun + index;

    public static string Json(int run, int index)
    {
        var inventory = new StringBuilder("1000");
        for (var j = 0; j < index % 40; j++) inventory.Append('|').Append((2000 + j).ToString("D4", CultureInfo.InvariantCulture));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("nickname", $"PLAYER-{10000 + index % 90000}");
            w.WriteNumber("goldValue", Gold(run, index));
            w.WriteNumber("rankElo", 0);
            w.WriteNumber("valueXP", index * 50);
            w.WriteString("inventory", inventory.ToString());
            w.WriteString("inventoryUsed", $"{index % 7}|0|1000");
            w.WriteNumber("kills", index);
            w.WriteNumber("deaths", index * 2);
            w.WriteNumber("wins", index / 2);
            w.WriteNumber("loses", index - index / 2);
            w.WriteNumber("changedNickname", index % 2);
            w.WriteString("zem", " ");
            w.WriteString("caseTime", "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
