using System.Text.Encodings.Web;
using System.Text.Json;
using Vorlanx.Services.Database;

namespace Vorlanx.Domain;

/// <summary>
/// The game's remote configuration an embedded database starts with: every key of the "Data" node
/// that <see cref="Data"/> reads, a minimum build number the game passes, no sale, base online counts,
/// one welcome news item and no external links.
/// </summary>
public static class RemoteConfigSeed
{
    public const string NodePath = "Data";

    /// <summary>Lowest build number allowed by the seeded configuration when the caller names none.</summary>
    public const int DefaultMinVersion = 1;

    /// <summary>The node given to the database the game opens.</summary>
    public static DatabaseSeed Seed(int minVersion = DefaultMinVersion) => new(NodePath, ToJson(minVersion));

    public static string ToJson(int minVersion = DefaultMinVersion)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("MinVersion", minVersion);
            w.WriteNumber("Price75", 0);
            w.WriteNumber("StdPlrsAS", 900);
            w.WriteNumber("StdPlrsEU", 1400);
            w.WriteNumber("StdPlrsNA", 1100);
            w.WriteNumber("NewsVLXVersion", 1);
            w.WriteString("NewsVLXImage", "NO");
            w.WriteString("NewsVLXLinkAll", "NO");
            w.WriteString("NewsVLX_en_Title", "Welcome to Vorlanx!");
            w.WriteString("NewsVLX_en_Text", "Team up with a partner, win seven rounds and climb the ranks. Open cases to collect new tank skins, stickers and effects.");
            w.WriteString("NewsVLX_ru_Title", "Добро пожаловать в Vorlanx!");
            w.WriteString("NewsVLX_ru_Text", "Объединяйтесь с напарником, выиграйте семь раундов и поднимайтесь в рейтинге. Открывайте кейсы и собирайте новые скины танков, наклейки и эффекты.");
            w.WriteString("YouTubeTS", "");
            w.WriteString("DiscordVLX", "");
            w.WriteString("EmailTS", "");
            w.WriteString("VKTS", "");
            w.WriteString("InstagramTS", "");
            w.WriteString("VideosVLXLink1", "");
            w.WriteString("VideosVLXTitle1", "");
            w.WriteString("VideosVLXAuthor1", "");
            w.WriteString("VideosVLXLink2", "");
            w.WriteString("VideosVLXTitle2", "");
            w.WriteString("VideosVLXAuthor2", "");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
