/*
 * Holds one player's record and converts it to and from JSON text. Writing goes through ToJson,
 * which emits the properties one by one. Reading goes through TryParse, which screens the raw text
 * for broken surrogates, parses it, then lets ReadFields hand each property to a type-checking
 * helper that sets it on a fresh instance. The caller receives that instance only when the whole
 * record was read; otherwise it gets an empty one and a reason. The key names appear in Keys,
 * ToJson and the ReadFields switch, and these must stay in step.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlanx.Domain;

/// <summary>
/// The player's profile record as stored under User/&lt;user id&gt;: 13 fields, written as one JSON
/// object with the keys in declaration order. Strings are never null.
/// </summary>
public sealed record User
{
    /// <summary>The database node holding every profile, by user id.</summary>
    public const string Node = "User";

    /// <summary>Database path of a user's profile.</summary>
    public static string PathOf(string userId) => Node + "/" + userId;

    /// <summary>What a reader logs when a record cannot be read or parsed.</summary>
    public const string GettingFailed = "User getting failed";

    /// <summary>The JSON keys in their stored order.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        "nickname", "goldValue", "rankElo", "valueXP", "inventory", "inventoryUsed",
        "kills", "deaths", "wins", "loses", "changedNickname", "zem", "caseTime",
    ];

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The strings have explicit backing fields so that their setters can turn null into ""; the
    /// initial values cover a record whose setters never run.
    /// </summary>
    private string _nickname = "";
    private string _inventory = "";
    private string _inventoryUsed = "";
    private string _zem = "";
    private string _caseTime = "";

    public User() { }

    /// <summary>The first twelve fields in order; `caseTime` stays empty.</summary>
    public User(string nickname, int goldValue, int rankElo, int valueXP, string inventory, string inventoryUsed,
        int kills, int deaths, int wins, int loses, int changedNickname, string zem)
    {
        // Assigning through the properties, not the backing fields, sends a null argument through
        // the setter and stores "".
        this.nickname = nickname;
        this.goldValue = goldValue;
        this.rankElo = rankElo;
        this.valueXP = valueXP;
        this.inventory = inventory;
        this.inventoryUsed = inventoryUsed;
        this.kills = kills;
        this.deaths = deaths;
        this.wins = wins;
        this.loses = loses;
        this.changedNickname = changedNickname;
        this.zem = zem;
    }

    /// <summary>
    /// The property names double as JSON keys through nameof in ToJson, so renaming one changes the
    /// stored format, while the literals in Keys and ReadFields would stay behind.
    /// </summary>
    public string nickname { get => _nickname; set => _nickname = value ?? ""; }
    public int goldValue { get; set; }
    public int rankElo { get; set; }
    public int valueXP { get; set; }
    public string inventory { get => _inventory; set => _inventory = value ?? ""; }
    public string inventoryUsed { get => _inventoryUsed; set => _inventoryUsed = value ?? ""; }
    public int kills { get; set; }
    public int deaths { get; set; }
    public int wins { get; set; }
    public int loses { get; set; }
    public int changedNickname { get; set; }
    public string zem { get => _zem; set => _zem = value ?? ""; }
    public string caseTime { get => _caseTime; set => _caseTime = value ?? ""; }

    /// <summary>
    /// Writes every field, zeros and empty strings included, so the stored object has the same keys
    /// whatever the values.
    /// </summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending bytes into the buffer, so this block has to
        // close before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString(nameof(nickname), nickname);
            w.WriteNumber(nameof(goldValue), goldValue);
            w.WriteNumber(nameof(rankElo), rankElo);
            w.WriteNumber(nameof(valueXP), valueXP);
            w.WriteString(nameof(inventory), inventory);
            w.WriteString(nameof(inventoryUsed), inventoryUsed);
            w.WriteNumber(nameof(kills), kills);
            w.WriteNumber(nameof(deaths), deaths);
            w.WriteNumber(nameof(wins), wins);
            w.WriteNumber(nameof(loses), loses);
            w.WriteNumber(nameof(changedNickname), changedNickname);
            w.WriteString(nameof(zem), zem);
            w.WriteString(nameof(caseTime), caseTime);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Parses a stored record. Missing keys (and JSON nulls) give 0 and ""; unknown keys are ignored.
    /// Text that is not a JSON object, or a field of the wrong type, fails with the reason in
    /// <paramref name="error"/>; the caller logs <see cref="GettingFailed"/>.
    /// </summary>
    public static bool TryParse(string? json, out User user, out string error)
    {
        // Set first so that each failing return leaves the caller a usable empty record, not null.
        user = new User();
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "there is no record";
            return false;
        }
        // Looks only at raw characters. A surrogate written as an escape is plain ASCII here and
        // surfaces later, when the string is decoded.
        if (!IsWellFormed(json))
        {
            error = NotText;
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // A lone surrogate in the text itself comes as an ArgumentException.
            error = $"the record is not valid JSON: {e.Message}";
            return false;
        }
        // The elements read below belong to the document, so all reading happens before it is
        // disposed.
        using (document)
        {
            var root = document.RootElement;
            // The JSON text null counts as an absent record, with the same message as blank input;
            // an array or a bare number is reported as malformed.
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = root.ValueKind == JsonValueKind.Null ? "there is no record" : "the record is not a JSON object";
                return false;
            }
            // Filled apart from the out parameter: if the third field is bad, the first two do not
            // leak into the result.
            var parsed = new User();
            try
            {
                if (!ReadFields(root, parsed, out error)) return false;
            }
            catch (InvalidOperationException)
            {
                // A key or a string escaped as a lone surrogate ("\ud800") cannot become text.
                error = NotText;
                return false;
            }
            user = parsed;
            error = "";
            return true;
        }
    }

    private const string NotText = "the record holds text that is not valid Unicode (a lone surrogate)";

    /// <summary>
    /// True when each high surrogate is directly followed by a low one and no low one stands alone.
    /// </summary>
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            // Skips the low half of the pair just accepted, which would otherwise be rejected as a
            // stray.
            i++;
        }
        return true;
    }

    /// <summary>
    /// Walks the properties in the order they appear and stops at the first bad one. With a
    /// repeated key the last non-null value wins: kills 1, then 2, then null gives 2.
    /// </summary>
    private static bool ReadFields(JsonElement root, User parsed, out string error)
    {
        {
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.Null) continue;
                var ok = property.Name switch
                {
                    "nickname" => Text(value, v => parsed.nickname = v),
                    "goldValue" => Number(value, v => parsed.goldValue = v),
                    "rankElo" => Number(value, v => parsed.rankElo = v),
                    "valueXP" => Number(value, v => parsed.valueXP = v),
                    "inventory" => Text(value, v => parsed.inventory = v),
                    "inventoryUsed" => Text(value, v => parsed.inventoryUsed = v),
                    "kills" => Number(value, v => parsed.kills = v),
                    "deaths" => Number(value, v => parsed.deaths = v),
                    "wins" => Number(value, v => parsed.wins = v),
                    "loses" => Number(value, v => parsed.loses = v),
                    "changedNickname" => Number(value, v => parsed.changedNickname = v),
                    "zem" => Text(value, v => parsed.zem = v),
                    "caseTime" => Text(value, v => parsed.caseTime = v),
                    _ => true,
                };
                if (!ok)
                {
                    // These names must match the switch arms that use Text, or the message names
                    // the wrong type.
                    var expected = property.Name is "nickname" or "inventory" or "inventoryUsed" or "zem" or "caseTime"
                        ? "a string"
                        : "a whole number in the 32-bit range";
                    error = $"the field '{property.Name}' is not {expected}";
                    return false;
                }
            }
            error = "";
            return true;
        }
    }

    private static bool Text(JsonElement value, Action<string> set)
    {
        if (value.ValueKind != JsonValueKind.String) return false;
        set(value.GetString()!);
        return true;
    }

    /// <summary>
    /// Accepts a JSON number with a whole value that fits an int. 1.5, 2147483648 and the quoted
    /// "5" all fail, leaving the field unset.
    /// </summary>
    private static bool Number(JsonElement value, Action<int> set)
    {
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetInt32(out var whole))
        {
            set(whole);
            return true;
        }
        // 5.0 or 5e0 is still the number 5.
        if (value.TryGetDouble(out var real) && real == Math.Floor(real) && real >= int.MinValue && real <= int.MaxValue)
        {
            set((int)real);
            return true;
        }
        return false;
    }
}
