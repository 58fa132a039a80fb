/*
 * Pins the hangar's pure rules with tables of inputs and results: statistics texts, levels, search
 * time, news text, preview links and which addresses may be opened. Most tests call one static
 * method of HangarStats, NewsText or UrlPolicy and need no world or fixture, so a failing row
 * points straight at the rule.
 */
using Vorlanx.Domain;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class HangarRulesTests
{
    /// <summary>
    /// With no deaths the ratio is the kill count itself, so 5 and 0 give 5 and nothing is divided
    /// by zero. Otherwise it is rounded to two places without padding zeros: 2 / 3 gives 0.67, but
    /// 3 / 2 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "5   ")]
    [InlineData(3, 2, "1.5   ")]
    [InlineData(1, 3, "0.33   ")]
    [InlineData(2, 3, "0.67   ")]
    [InlineData(0, 4, "0   ")]
    [InlineData(0, 0, "0   ")]
    public void Kill_death_ratio_is_two_places_in_shortest_form(int kills, int deaths, string shown) =>
        Assert.Equal(shown, HangarStats.KdText(kills, deaths));

    /// <summary>
    /// Wins are divided by all battles, so 2 wins and 1 loss are 66.7%, rounded to 67. No battles
    /// at all count as 0%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%   ")]
    [InlineData(1, 2, "33%   ")]
    [InlineData(1, 1, "50%   ")]
    [InlineData(2, 1, "67%   ")]
    [InlineData(7, 0, "100%   ")]
    public void Win_rate_is_a_whole_percent(int wins, int loses, string shown) =>
        Assert.Equal(shown, HangarStats.WinRateText(wins, loses));

    /// <summary>
    /// Levels 1 to 4 cost 1250 each and levels 5 and 6 cost 2500. A level is left only when its
    /// cost is exceeded: 1250 is still a full level 1, and 1251 is 1 into level 2. Likewise 7501 -
    /// 5000 = 2501 passes level 5 by 1. Negative experience counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0 / 1250")]
    [InlineData(1250, 1, "1250 / 1250")]
    [InlineData(1251, 2, "1 / 1250")]
    [InlineData(5000, 4, "1250 / 1250")]
    [InlineData(5001, 5, "1 / 2500")]
    [InlineData(7000, 5, "2000 / 2500")]
    [InlineData(7501, 6, "1 / 2500")]
    [InlineData(-40, 1, "0 / 1250")]
    public void Level_and_experience_into_it(int xp, int level, string text)
    {
        var (l, into, cost) = HangarStats.Level(xp);
        Assert.Equal(level, l);
        Assert.Equal(text, HangarStats.XpText(into, cost));
        Assert.InRange(into, 0, cost);
    }

    [Fact]
    public void Shown_experience_never_goes_negative_at_any_level()
    {
        // The step of 137 shares no factor with 1250 or 2500, so the samples land at varied
        // distances from the level borders.
        for (var xp = 0; xp < 200_000; xp += 137)
        {
            var (_, into, cost) = HangarStats.Level(xp);
            Assert.InRange(into, 0, cost);
        }
    }

    /// <summary>
    /// The curve's factor multiplies the time: 1000 / 400 = 2.5 s, times 2 gives 5 s.
    /// </summary>
    [Theory]
    [InlineData(100, 1f, 10f)]
    [InlineData(400, 2f, 5f)]
    [InlineData(1, 0.5f, 500f)]
    public void Search_time_is_1000_over_the_players_shown_times_the_curve(float players, float factor, float seconds) =>
        Assert.Equal(seconds, HangarStats.SearchTime(players, factor), 4);

    [Fact]
    public void No_players_online_means_an_endless_search() =>
        Assert.True(float.IsPositiveInfinity(HangarStats.SearchTime(0, 1)));

    [Theory]
    [InlineData("*a*b", "•a•b")]
    [InlineData("no stars", "no stars")]
    [InlineData("", "")]
    public void Stars_of_the_news_become_bullets(string text, string shown) =>
        Assert.Equal(shown, NewsText.WithBullets(text));

    /// <summary>
    /// A space becomes %20 and a real plus becomes %2B, so no plus is left that a mail program
    /// could show literally in the subject.
    /// </summary>
    [Theory]
    [InlineData("Vorlanx", "Vorlanx")]
    [InlineData("a title with spaces", "a%20title%20with%20spaces")]
    [InlineData("1+1 & more", "1%2B1%20%26%20more")]
    [InlineData("", "")]
    public void Escaped_addresses_use_percent_20_for_spaces_never_plus(string text, string escaped)
    {
        Assert.Equal(escaped, NewsText.MyEscapeURL(text));
        Assert.DoesNotContain("+", NewsText.MyEscapeURL(text));
    }

    [Fact]
    public void The_email_link_carries_the_subject()
    {
        var address = NewsText.EmailAddress("maker@example.org");
        Assert.Equal("mailto:maker@example.org?subject=Vorlanx&body=", address);
        Assert.True(UrlPolicy.IsOpenable(address));
    }

    /// <summary>
    /// Only the long watch link with a non-empty plain id gives a preview address. An id with dots
    /// and slashes gives null, since it would otherwise change the path of the image address it is
    /// inserted into.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/watch?v=dQw4w9WgXcQ", "https://img.example/vi/dQw4w9WgXcQ/mqdefault.jpg")]
    [InlineData("https://www.youtube.com/watch?v=", null)]
    [InlineData("https://youtu.be/dQw4w9WgXcQ", null)]
    [InlineData("https://www.youtube.com/watch?v=a/../../x", null)]
    [InlineData("https://www.example.com/watchXv=dQw4w9WgXcQ", null)]
    [InlineData("", null)]
    public void Preview_address_from_a_watch_page_link(string link, string? preview) =>
        Assert.Equal(preview, NewsText.PreviewAddress("https://img.example/vi/", link));

    /// <summary>
    /// The scheme alone does not decide: a space, a line break or a leading dash also makes an
    /// https address unopenable.
    /// </summary>
    [Theory]
    [InlineData("https://discord.gg/vorlanx", true)]
    [InlineData("http://example.org/page", true)]
    [InlineData("mailto:maker@example.org?subject=Vorlanx", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("NO", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--option", false)]
    [InlineData("-https://example.org", false)]
    public void Only_https_http_and_mailto_addresses_are_opened(string url, bool opened) =>
        Assert.Equal(opened, UrlPolicy.IsOpenable(url));

    /// <summary>
    /// The address holds characters that a shell would act on. Windows gets it as the file name;
    /// elsewhere it must be the single entry of ArgumentList with the shell off, so it is neither
    /// split nor expanded.
    /// </summary>
    [Fact]
    public void The_desktop_opener_passes_the_address_as_one_argument()
    {
        const string url = "https://example.org/?a=1&b=$(rm -rf)";
        var info = SystemUrlOpener.StartInfo(url);
        if (OperatingSystem.IsWindows()) Assert.Equal(url, info.FileName);
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal([url], info.ArgumentList);
        }
    }
}
