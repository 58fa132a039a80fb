/*
 * Checks the hangar's news tab, outside links, video cards and the picture loader behind them. The
 * hangar tests start a fixture, wait for the seeded news to arrive, then change fields on the Data
 * object and call Refresh or Start again to bring the change to the view. Pictures come from a
 * local PictureServer, whose request count shows what was really downloaded. The last two tests
 * use PictureLoader directly, without a hangar.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class NewsAndLinksTests
{
    [Fact]
    public void News_opens_by_itself_once_for_every_new_version()
    {
        using var h = new HangarFixture();
        h.Start();
        Assert.True(h.Settle(() => h.Links.View.newstab!.ActiveSelf));
        // Opening the news records its version in the prefs, and that record decides whether the
        // next start opens it again.
        Assert.Equal(1, PrefKeys.ReadVerNews.Get(h.World.Prefs));
        Assert.Equal("Welcome to Vorlanx!", h.Links.View.texttitle!.Text);
        // The seeded news has no picture and no link.
        Assert.False(h.Links.View.newsImageObj!.ActiveSelf);
        Assert.False(h.Links.View.ButtonLinkNews!.ActiveSelf);

        // A second start on the same prefs: version 1 is already recorded as read, so the tab must
        // stay closed even after a second of running.
        h.Start();
        h.Run(1);
        Assert.False(h.Links.View.newstab!.ActiveSelf);

        var data = h.World.FindObjectOfType<Data>(includeInactive: true)!;
        // Version 2 differs from the recorded 1, so the tab opens again. Each asterisk in the text
        // becomes a bullet.
        data.NewsVLXVersion = 2;
        data.NewsVLX_en_Text = "*faster*shells";
        h.Start();
        Assert.True(h.Links.View.newstab!.ActiveSelf);
        Assert.Equal("•faster•shells", h.Links.View.textcontent!.Text);
        Assert.Equal(2, PrefKeys.ReadVerNews.Get(h.World.Prefs));
    }

    [Fact]
    public void The_russian_news_is_shown_only_in_russian()
    {
        using var h = new HangarFixture();
        h.Start();
        Assert.True(h.Settle(() => h.Links.View.newstab!.ActiveSelf));
        // The language is looked up when the news is opened, so OpenNews must follow each change.
        // German has no text of its own here and gets the English one.
        PrefKeys.GameLanguage.Set(h.World.Prefs, "ru");
        h.Links.OpenNews();
        Assert.Equal("Добро пожаловать в Vorlanx!", h.Links.View.texttitle!.Text);
        PrefKeys.GameLanguage.Set(h.World.Prefs, "de");
        h.Links.OpenNews();
        Assert.Equal("Welcome to Vorlanx!", h.Links.View.texttitle!.Text);
    }

    [Fact]
    public void Links_not_set_stay_hidden_and_only_safe_addresses_reach_the_system()
    {
        using var h = new HangarFixture();
        var opener = new RecordingOpener();
        // Registered before Start, so that the hangar's links go to the recorder and not to the
        // system.
        h.World.Services.Set<IUrlOpener>(opener);
        var menu = h.Start();
        // Waits for the seeded news version before the test puts its own values into Data.
        Assert.True(h.Settle(() => h.Links.newsver == 1));
        var links = h.Links;
        Assert.False(links.View.discordButton!.GameObject.ActiveSelf);
        Assert.False(links.View.emailButton!.GameObject.ActiveSelf);

        var data = h.World.FindObjectOfType<Data>(includeInactive: true)!;
        data.DiscordVLX = "https://discord.gg/vorlanx";
        data.EmailTS = "maker@example.org";
        // Set, but not a web address: the button stays hidden, and tapping it anyway opens
        // nothing.
        data.YouTubeTS = "javascript:alert(1)";
        data.InstagramTS = "https://instagram.com/vorlanx";
        links.Refresh();
        Assert.True(links.View.discordButton.GameObject.ActiveSelf);
        Assert.True(links.View.emailButton.GameObject.ActiveSelf);
        Assert.False(links.View.youtubeButton!.GameObject.ActiveSelf);

        links.TapDiscord();
        links.TapEmail();
        links.TapYT();
        links.OpenConstantLink("file:///etc/passwd");
        // Only two of the four calls reach the opener, in call order. The bare mail address is
        // turned into a mailto link with a subject and an empty body.
        Assert.Equal(["https://discord.gg/vorlanx", "mailto:maker@example.org?subject=Vorlanx&body="], opener.Opened);

        // The social tab shows Instagram, or VK in Russian, and only when it is set.
        menu.OnOpenTab(1);
        Assert.True(menu.View.instaButton!.ActiveSelf);
        Assert.False(menu.View.vkButton!.ActiveSelf);
        // YouTube's and VK's places are not left empty: the shown buttons close up, two to a row.
        h.Run(0.02f);
        static Vector2 At(LinkTarget t) => t.GetComponent<RectTransform>()!.AnchoredPosition;
        // Columns are 272 apart and rows 76 apart. Discord and Instagram fill the first row, so
        // the mail button, third of those shown, starts the second.
        Assert.Equal(new Vector2(24, -24), At(links.View.discordButton));
        Assert.Equal(new Vector2(296, -24), At(links.View.instaButton!));
        Assert.Equal(new Vector2(24, -100), At(links.View.emailButton));
    }

    [Fact]
    public void Each_video_card_is_filled_on_its_own_and_a_short_link_is_refused()
    {
        var blue = PictureServer.Bmp(4, 3, 20, 60, 200);
        using var server = new PictureServer(blue);
        using var h = new HangarFixture();
        h.Start();
        Assert.True(h.Settle(() => h.Links.newsver == 1));
        var social = h.World.FindObjectOfType<SocialTabMenu>(includeInactive: true)!;
        Assert.Equal(" ", social.View.Title1!.Text);
        Assert.Equal(" ", social.View.Author2!.Text);

        var data = h.World.FindObjectOfType<Data>(includeInactive: true)!;
        // The first link has no video id and the second has one, so one refresh covers a refused
        // card beside a filled one.
        data.VideosVLXLink1 = "https://www.youtube.com/watch?v=";
        data.VideosVLXTitle1 = "Too short";
        data.VideosVLXLink2 = "https://www.youtube.com/watch?v=abc_DEF-123";
        data.VideosVLXTitle2 = "Aces";
        data.VideosVLXAuthor2 = "Maker";
        // Points thumbnails at the local server; it must be set before Refresh, which starts the
        // download.
        social.Tuning = social.Tuning with { thumbnailBase = server.Url("/vi") };
        social.Refresh();
        Assert.True(h.Settle(() => social.PreviewStatus[1].Length > 0));
        Assert.Contains("not a watch-page link", social.PreviewStatus[0]);
        Assert.Equal("shown", social.PreviewStatus[1]);
        Assert.Null(social.View.Video1Img!.Picture);
        var picture = social.View.Video2Img!.Picture!;
        Assert.Equal((4, 3), (picture.Width, picture.Height));
        // The first pixel is the blue that the server sent, with full alpha, in red, green, blue,
        // alpha order.
        Assert.Equal([20, 60, 200, 255], picture.Rgba[..4]);
        // A refused picture does not blank the card: its title is still shown. Titles are indented
        // by six spaces and authors by nine.
        Assert.Equal("      Too short", social.View.Title1.Text);
        Assert.Equal("         Maker", social.View.Author2.Text);
        // One request for two cards: the short link was refused without asking the server.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_news_picture_of_NO_is_not_downloaded_and_a_set_one_is_shown()
    {
        using var server = new PictureServer(PictureServer.Bmp(2, 2, 255, 0, 0));
        using var h = new HangarFixture();
        h.Start();
        Assert.True(h.Settle(() => h.Links.View.newstab!.ActiveSelf));
        Assert.False(h.Links.hasImage);
        // An empty status means that no download was tried, as opposed to one that failed, which
        // would leave a reason.
        Assert.Equal("", h.Links.PictureStatus);

        var data = h.World.FindObjectOfType<Data>(includeInactive: true)!;
        data.NewsVLXImage = server.Url();
        h.Links.Refresh();
        Assert.True(h.Settle(() => h.Links.PictureStatus.Length > 0));
        Assert.Equal("shown", h.Links.PictureStatus);
        h.Links.OpenNews();
        Assert.True(h.Links.View.newsImageObj!.ActiveSelf);
        Assert.NotNull(h.Links.View.newsImage!.Picture);
        // Opening the news shows the picture already fetched by Refresh and does not request it
        // again.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// Each row is a label, the body, the status, whether the server stays silent, and a piece of
    /// the expected reason. The 300,000 bytes exceed the 200,000 cap, and the third body is a 2 by
    /// 2 picture whose header claims a width of 9000, over the 4096 limit.
    /// </summary>
    public static TheoryData<string, byte[], int, bool, string> RefusedPictures => new()
    {
        { "not a picture", "<html>nope</html>"u8.ToArray(), 200, false, "not a picture" },
        { "too many bytes", new byte[300_000], 200, false, "bytes" },
        { "too large a picture", PictureServer.Bmp(2, 2, 1, 2, 3, claimedWidth: 9000, claimedHeight: 2), 200, false, "on a side" },
        { "an error status", PictureServer.Bmp(2, 2, 1, 2, 3), 404, false, "404" },
        { "no answer", [], 200, true, "no answer" },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public async Task Downloads_are_capped_in_bytes_size_and_time(string what, byte[] body, int status, bool hang, string reason)
    {
        using var server = new PictureServer(body, status, hang);
        // Only the silent server waits out the time limit; the others answer at once, however busy the machine.
        var loader = new PictureLoader { MaxBytes = 200_000, MaxSide = 4096, Timeout = hang ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(30) };
        var (bytes, error) = await loader.DownloadAsync(server.Url());
        // Decode runs only when bytes arrived and then replaces the error, so the reason checked
        // comes from whichever step refused.
        var picture = bytes is null ? null : loader.Decode(bytes, out error);
        Assert.True(picture is null, what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task Only_http_and_https_pictures_are_fetched()
    {
        var loader = new PictureLoader();
        // The news value NO and an empty address are refused by the same rule as other schemes,
        // with a reason and no exception.
        foreach (var url in new[] { "NO", "", "file:///etc/hostname", "mailto:a@b.c" })
        {
            var (bytes, error) = await loader.DownloadAsync(url);
            Assert.Null(bytes);
            Assert.Contains("not an http or https address", error);
        }
    }
}
