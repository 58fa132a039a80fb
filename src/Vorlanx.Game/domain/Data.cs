using System.Text.Json;
using Vorlanx.Engine;

namespace Vorlanx.Domain;

/// <summary>
/// The remote configuration read from the database node "Data". One instance lives for the whole
/// run, kept across scenes; each read overwrites the fields whose keys the node holds.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "One field per configuration key, each filled by reference from its key's value.")]
internal sealed class Data : Behaviour
{
    public int MinVersion;
    public int Price75;
    public int StdPlrsAS;
    public int StdPlrsEU;
    public int StdPlrsNA;
    public int NewsVLXVersion;
    public string NewsVLXImage = "";
    public string NewsVLXLinkAll = "";
    public string NewsVLX_en_Title = "";
    public string NewsVLX_en_Text = "";
    public string NewsVLX_ru_Title = "";
    public string NewsVLX_ru_Text = "";
    public string YouTubeTS = "";
    public string DiscordVLX = "";
    public string EmailTS = "";
    public string VKTS = "";
    public string InstagramTS = "";
    public string VideosVLXLink1 = "";
    public string VideosVLXTitle1 = "";
    public string VideosVLXAuthor1 = "";
    public string VideosVLXLink2 = "";
    public string VideosVLXTitle2 = "";
    public string VideosVLXAuthor2 = "";

    /// <summary>The template the login scene instantiates when no configuration object exists yet.</summary>
    public static Template Template { get; } = new("Data", world =>
    {
        var go = world.CreateObject("Data");
        go.AddComponent<Data>();
        return go;
    });

    /// <summary>The run's configuration object, made from <see cref="Template"/> the first time.</summary>
    public static Data Ensure(World world) =>
        world.FindObjectOfType<Data>(includeInactive: true) ?? world.Instantiate(Template).GetComponent<Data>()!;

    protected override void Awake() => GameObject.DontDestroyOnLoad = true;

    /// <summary>
    /// Overwrites the fields named by the keys of <paramref name="json"/>. Missing keys leave their
    /// fields as they are and unknown keys are ignored; a key whose value has the wrong type is
    /// skipped and named in <paramref name="problem"/>. Text that is not a JSON object changes nothing.
    /// </summary>
    /// <returns>False when the text is not a JSON object.</returns>
    public bool Overwrite(string? json, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the configuration is empty";
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            problem = $"the configuration is not valid JSON: {e.Message}";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the configuration is not a JSON object";
                return false;
            }
            var skipped = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Null) continue;
                if (!Apply(property.Name, property.Value)) skipped.Add(property.Name);
            }
            if (skipped.Count > 0) problem = "keys with a value of the wrong type were skipped: " + string.Join(", ", skipped);
            return true;
        }
    }

    private bool Apply(string key, JsonElement value)
    {
        switch (key)
        {
            case nameof(MinVersion): return Number(value, ref MinVersion);
            case nameof(Price75): return Number(value, ref Price75);
            case nameof(StdPlrsAS): return Number(value, ref StdPlrsAS);
            case nameof(StdPlrsEU): return Number(value, ref StdPlrsEU);
            case nameof(StdPlrsNA): return Number(value, ref StdPlrsNA);
            case nameof(NewsVLXVersion): return Number(value, ref NewsVLXVersion);
            case nameof(NewsVLXImage): return Text(value, ref NewsVLXImage);
            case nameof(NewsVLXLinkAll): return Text(value, ref NewsVLXLinkAll);
            case nameof(NewsVLX_en_Title): return Text(value, ref NewsVLX_en_Title);
            case nameof(NewsVLX_en_Text): return Text(value, ref NewsVLX_en_Text);
            case nameof(NewsVLX_ru_Title): return Text(value, ref NewsVLX_ru_Title);
            case nameof(NewsVLX_ru_Text): return Text(value, ref NewsVLX_ru_Text);
            case nameof(YouTubeTS): return Text(value, ref YouTubeTS);
            case nameof(DiscordVLX): return Text(value, ref DiscordVLX);
            case nameof(EmailTS): return Text(value, ref EmailTS);
            case nameof(VKTS): return Text(value, ref VKTS);
            case nameof(InstagramTS): return Text(value, ref InstagramTS);
            case nameof(VideosVLXLink1): return Text(value, ref VideosVLXLink1);
            case nameof(VideosVLXTitle1): return Text(value, ref VideosVLXTitle1);
            case nameof(VideosVLXAuthor1): return Text(value, ref VideosVLXAuthor1);
            case nameof(VideosVLXLink2): return Text(value, ref VideosVLXLink2);
            case nameof(VideosVLXTitle2): return Text(value, ref VideosVLXTitle2);
            case nameof(VideosVLXAuthor2): return Text(value, ref VideosVLXAuthor2);
            default: return true;
        }
    }

    private static bool Number(JsonElement value, ref int field)
    {
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetInt32(out var whole))
        {
            field = whole;
            return true;
        }
        if (value.TryGetDouble(out var real) && real == Math.Floor(real) && real >= int.MinValue && real <= int.MaxValue)
        {
            field = (int)real;
            return true;
        }
        return false;
    }

    private static bool Text(JsonElement value, ref string field)
    {
        if (value.ValueKind != JsonValueKind.String) return false;
        field = value.GetString()!;
        return true;
    }
}
