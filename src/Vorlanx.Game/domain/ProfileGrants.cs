using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorlanx.Services.Database;

namespace Vorlanx.Domain;

/// <summary>
/// What a profile's grants leave behind besides gold and items: the moment the free case opens again
/// and the adverts already credited. Kept at Grants/&lt;user id&gt; and written in the same atomic update
/// as the grant itself, so a crash can never leave the prize stored and the free case open, or an
/// advert credited and still owed.
/// </summary>
internal sealed record ProfileGrants
{
    public const string Node = "Grants";

    /// <summary>Credited adverts remembered; an owed credit is retried long before this many newer ones land.</summary>
    public const int KeptAdverts = 32;

    public static string PathOf(string userId) => Node + "/" + userId;

    public static ProfileGrants None { get; } = new();

    /// <summary>When the free case may open again (UTC); null before the profile's first free case.</summary>
    public DateTime? FreeCaseAt { get; init; }

    /// <summary>Ids of the advert rewards credited, oldest first.</summary>
    public IReadOnlyList<string> Adverts { get; init; } = [];

    public bool HasAdvert(string id) => Adverts.Contains(id, StringComparer.Ordinal);

    public ProfileGrants WithAdvert(string id) =>
        HasAdvert(id) ? this : this with { Adverts = [.. Adverts.Skip(Math.Max(0, Adverts.Count + 1 - KeptAdverts)), id] };

    public ProfileGrants WithFreeCaseAt(DateTime utc) => this with { FreeCaseAt = utc.ToUniversalTime() };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (FreeCaseAt is { } at) w.WriteString("freeCaseAt", at.ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartArray("adverts");
            foreach (var id in Adverts) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads the stored node; nothing stored is <see cref="None"/>. False, with the reason, for a node that is not of this shape.</summary>
    public static bool TryParse(string? json, out ProfileGrants grants, out string error)
    {
        grants = None;
        error = "";
        if (string.IsNullOrWhiteSpace(json) || json == DbResult.NoValue) return true;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "it is not a JSON object";
                return false;
            }
            DateTime? at = null;
            var adverts = new List<string>();
            if (root.TryGetProperty("freeCaseAt", out var time) && time.ValueKind != JsonValueKind.Null)
            {
                if (time.ValueKind != JsonValueKind.String
                    || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
                {
                    error = "'freeCaseAt' is not a date";
                    return false;
                }
                at = parsed.ToUniversalTime();
            }
            if (root.TryGetProperty("adverts", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    error = "'adverts' is not a list";
                    return false;
                }
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        error = "'adverts' holds something that is not an id";
                        return false;
                    }
                    adverts.Add(item.GetString()!);
                }
            }
            grants = new ProfileGrants { FreeCaseAt = at, Adverts = adverts };
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = "it is not valid JSON: " + e.Message;
            return false;
        }
    }
}
