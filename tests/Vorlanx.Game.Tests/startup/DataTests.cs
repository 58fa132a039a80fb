/*
 * Checks how Data takes in the remote configuration, and that the configuration seeded into a new
 * database fits it. Overwrite gets JSON text, changes the fields whose keys and types fit, and
 * reports the rest through its result and a problem text. RemoteConfigSeed provides the starting
 * JSON, which is compared with Data's public fields and with what the database stores. Several
 * tests set fields to marked values first, so that a silent reset would show.
 */
using Vorlanx.Domain;
using Vorlanx.Scenes;
using System.Reflection;
using System.Text.Json;
using Vorlanx.Engine;
using Vorlanx.Services.Database;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public sealed class DataTests
{
    /// <summary>
    /// The two scenes are registered with empty builders, and one is loaded before Ensure creates
    /// or finds the Data instance.
    /// </summary>
    private static Data NewData(out World world)
    {
        world = new World();
        world.Scenes.Register(SceneCatalog.Login, "LoginScene", _ => { });
        world.Scenes.Register(SceneCatalog.Hangar, "Hangar", _ => { });
        world.Scenes.LoadSceneImmediate(SceneCatalog.Login);
        return Data.Ensure(world);
    }

    [Fact]
    public void The_seeded_configuration_fills_every_field_and_names_no_other()
    {
        var data = NewData(out _);
        var seed = RemoteConfigSeed.ToJson(minVersion: 12);
        Assert.True(data.Overwrite(seed, out var problem));
        // Empty problem text means that no key was skipped, which the true result alone does not
        // say.
        Assert.Equal("", problem);
        Assert.Equal(12, data.MinVersion);
        Assert.Equal("NO", data.NewsVLXLinkAll);

        using var document = JsonDocument.Parse(seed);
        var keys = document.RootElement.EnumerateObject().Select(p => p.Name);
        var fields = typeof(Data).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(f => f.Name);
        // Works in both directions: a new public field without a seed value fails, and so does a
        // seeded key without a field.
        Assert.Equal(fields.Order(), keys.Order());
    }

    [Fact]
    public async Task A_new_database_the_game_opens_starts_with_its_configuration_of_every_key()
    {
        // The random folder name keeps runs apart, so no database is found there and the seed is
        // applied.
        var folder = Path.Combine(Path.GetTempPath(), "vorlanx-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var db = new EmbeddedRealtimeDatabase(folder, RemoteConfigSeed.Seed(minVersion: 7)))
            {
                using var stored = JsonDocument.Parse((await db.GetValueAsync(RemoteConfigSeed.NodePath)).Json);
                var root = stored.RootElement;
                string[] numbers = ["MinVersion", "Price75", "StdPlrsAS", "StdPlrsEU", "StdPlrsNA", "NewsVLXVersion"];
                string[] texts =
                [
                    "NewsVLXImage", "NewsVLXLinkAll", "NewsVLX_en_Title", "NewsVLX_en_Text", "NewsVLX_ru_Title", "NewsVLX_ru_Text",
                    "YouTubeTS", "DiscordVLX", "EmailTS", "VKTS", "InstagramTS",
                    "VideosVLXLink1", "VideosVLXTitle1", "VideosVLXAuthor1", "VideosVLXLink2", "VideosVLXTitle2", "VideosVLXAuthor2",
                ];
                // Compares order as well as names, so the seed has to write the number keys first
                // and then the texts as listed.
                Assert.Equal(numbers.Concat(texts), root.EnumerateObject().Select(p => p.Name));
                foreach (var key in numbers) Assert.Equal(JsonValueKind.Number, root.GetProperty(key).ValueKind);
                foreach (var key in texts) Assert.Equal(JsonValueKind.String, root.GetProperty(key).ValueKind);
                Assert.Equal(7, root.GetProperty("MinVersion").GetInt32());
                Assert.Equal(0, root.GetProperty("Price75").GetInt32());
                Assert.All(["StdPlrsAS", "StdPlrsEU", "StdPlrsNA"], k => Assert.True(root.GetProperty(k).GetInt32() >= 100));
                Assert.True(root.GetProperty("NewsVLXVersion").GetInt32() > 0);
                Assert.NotEmpty(root.GetProperty("NewsVLX_en_Title").GetString()!);
                Assert.Equal("NO", root.GetProperty("NewsVLXLinkAll").GetString());
            }
            // The game's own start seeds the same.
            var game = new GameHarness(1);
            Assert.True(GameServices.Install(game.World, Path.Combine(folder, "installed")));
            var installed = game.World.Services.Get<IRealtimeDatabase>()!;
            // Compares the whole stored text with the default seed, so the minimum version must
            // also be the default one.
            Assert.Equal(RemoteConfigSeed.ToJson(), (await installed.GetValueAsync(RemoteConfigSeed.NodePath)).Json);
            GameServices.Shutdown(game.World);
        }
        finally
        {
            // A file still in use may leave the temporary folder behind; that must not fail the
            // test or hide an earlier failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_node_with_only_MinVersion_leaves_every_other_field_as_it_was()
    {
        var data = NewData(out _);
        data.Overwrite(RemoteConfigSeed.ToJson(), out _);
        // These values differ from the seed just applied, so the comparison would catch a reset to
        // the seed.
        data.Price75 = 1;
        data.DiscordVLX = "chat";
        var before = Snapshot(data);

        Assert.True(data.Overwrite("""{"MinVersion":30}""", out _));
        Assert.Equal(30, data.MinVersion);
        var after = Snapshot(data);
        // Evens out the one expected difference, so that a single comparison covers the remaining
        // fields.
        after["MinVersion"] = before["MinVersion"];
        Assert.Equal(before, after);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_wrong_types_are_skipped_and_named()
    {
        var data = NewData(out _);
        // Set beforehand to show that a skipped key leaves the old value in place.
        data.StdPlrsEU = 1400;
        // Skipped keys do not make the call fail. "lots" for a number and 5 for a text are skipped
        // and named, the unknown key is passed over silently, and 1.0 is accepted as the whole
        // number 1.
        Assert.True(data.Overwrite("""{"Unknown":1,"StdPlrsEU":"lots","StdPlrsAS":900,"EmailTS":5,"YouTubeTS":null,"Price75":1.0}""", out var problem));
        Assert.Equal(1400, data.StdPlrsEU);
        Assert.Equal(900, data.StdPlrsAS);
        Assert.Equal(1, data.Price75);
        Assert.Equal("", data.EmailTS);
        Assert.Contains("StdPlrsEU", problem);
        Assert.Contains("EmailTS", problem);
        Assert.DoesNotContain("Unknown", problem);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"MinVersion\":")]
    public void Text_that_is_not_an_object_changes_nothing(string? json)
    {
        var data = NewData(out _);
        data.MinVersion = 3;
        Assert.False(data.Overwrite(json, out var problem));
        Assert.NotEmpty(problem);
        Assert.Equal(3, data.MinVersion);
    }

    [Fact]
    public void One_instance_serves_every_scene()
    {
        var data = NewData(out var world);
        data.MinVersion = 8;
        // Goes to the hangar and back with a frame after each load. Data tied to its scene would
        // be lost or doubled, and its MinVersion of 8 would not come through.
        world.Scenes.LoadSceneImmediate(SceneCatalog.Hangar);
        world.Frame(0.02f);
        world.Scenes.LoadSceneImmediate(SceneCatalog.Login);
        world.Frame(0.02f);
        Assert.Same(data, Data.Ensure(world));
        Assert.Single(world.FindObjectsOfType<Data>(includeInactive: true));
        Assert.Equal(8, world.FindObjectOfType<Data>()!.MinVersion);
    }

    /// <summary>
    /// Covers the public fields that Data itself declares, the same set the seed test uses. The
    /// values are copied into a dictionary, so later changes to those fields do not alter an
    /// earlier snapshot.
    /// </summary>
    private static Dictionary<string, object?> Snapshot(Data data) =>
        typeof(Data).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .ToDictionary(f => f.Name, f => f.GetValue(data));
}
