/*
 * Pins the stored JSON form of a profile: which keys it has, their order, and what reading
 * accepts. Writing and reading are tested apart against literal texts and then together in a round
 * trip. Reading never throws for the bad inputs here but returns false with an error and an empty
 * user.
 */
using System.Text.Json;
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class UserTests
{
    [Fact]
    public void A_new_account_serialises_to_thirteen_keys_in_order()
    {
        var json = ProfileWrites.NewAccount("PLAYER-12345", null).ToJson();
        Assert.Equal(
            """{"nickname":"PLAYER-12345","goldValue":0,"rankElo":0,"valueXP":0,"inventory":"1000","inventoryUsed":"0000|0000|1000","kills":0,"deaths":0,"wins":0,"loses":0,"changedNickname":0,"zem":" ","caseTime":""}""",
            json);
        using var document = JsonDocument.Parse(json);
        // The comparison respects order, so the key list and the serialiser have to be changed
        // together.
        Assert.Equal(User.Keys, document.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Kills, deaths, wins and losses get 4 to 7, so two of them swapped in the constructor would
    /// show in the text.
    /// </summary>
    [Fact]
    public void The_twelve_value_constructor_fills_the_fields_in_order_and_leaves_caseTime_empty()
    {
        var user = new User("ACE", 1, 2, 3, "1000|2004", "3|2004|4003", 4, 5, 6, 7, 1, "ace@example.org");
        Assert.Equal(
            """{"nickname":"ACE","goldValue":1,"rankElo":2,"valueXP":3,"inventory":"1000|2004","inventoryUsed":"3|2004|4003","kills":4,"deaths":5,"wins":6,"loses":7,"changedNickname":1,"zem":"ace@example.org","caseTime":""}""",
            user.ToJson());
    }

    /// <summary>
    /// The null! only silences the compiler; real nulls go in, through the constructor as well as
    /// the initialiser, and must come out as empty strings.
    /// </summary>
    [Fact]
    public void Strings_are_never_null()
    {
        var user = new User(null!, 0, 0, 0, null!, null!, 0, 0, 0, 0, 0, null!) { caseTime = null! };
        Assert.All(new[] { user.nickname, user.inventory, user.inventoryUsed, user.zem, user.caseTime }, s => Assert.Equal("", s));
        Assert.DoesNotContain("null", user.ToJson());
        Assert.Equal("", new User().nickname);
    }

    [Fact]
    public void A_record_reads_back_equal_to_the_one_written()
    {
        // The quotes, the Cyrillic letters and the negative gold make the round trip depend on
        // escaping and signs, and caseTime is set because the constructor does not fill it.
        var user = new User("ИГРОК \"1\"", -5, 2, 3, "1000|0003", "3|0|1000", 4, 5, 6, 7, 1, "a+b@example.org") { caseTime = "x" };
        Assert.True(User.TryParse(user.ToJson(), out var read, out var error), error);
        Assert.Equal(user, read);
    }

    /// <summary>
    /// A null for a string key counts as missing, and an unknown key is skipped together with
    /// whatever is nested in it.
    /// </summary>
    [Fact]
    public void Missing_keys_read_as_zero_and_empty_and_unknown_keys_are_ignored()
    {
        Assert.True(User.TryParse("""{"goldValue":250,"nickname":null,"level":9,"extra":{"a":[1]}}""", out var user, out _));
        Assert.Equal(250, user.goldValue);
        Assert.Equal(new User { goldValue = 250 }, user);
        Assert.True(User.TryParse("{}", out var empty, out _));
        Assert.Equal(new User(), empty);
    }

    /// <summary>
    /// The value decides, not the notation: 5e2 is 500. The last row is the lowest int; one above
    /// the highest, 2147483648, is refused in the next test.
    /// </summary>
    [Theory]
    [InlineData("""{"goldValue":5.0}""", 5)]
    [InlineData("""{"goldValue":5e2}""", 500)]
    [InlineData("""{"goldValue":-2147483648}""", int.MinValue)]
    public void Whole_numbers_in_any_notation_are_read(string json, int gold)
    {
        Assert.True(User.TryParse(json, out var user, out var error), error);
        Assert.Equal(gold, user.goldValue);
    }

    /// <summary>
    /// The top level must be an object, so even the text null fails here, unlike for the grants.
    /// The last two rows escape half of a surrogate pair, once in a value and once in a key that
    /// would otherwise be ignored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("garbage")]
    [InlineData("{\"nickname\":")]
    [InlineData("[1,2]")]
    [InlineData("\"PLAYER-1\"")]
    [InlineData("""{"goldValue":"100"}""")]
    [InlineData("""{"goldValue":1.5}""")]
    [InlineData("""{"goldValue":2147483648}""")]
    [InlineData("""{"kills":true}""")]
    [InlineData("""{"nickname":42}""")]
    [InlineData("""{"inventory":["1000"]}""")]
    [InlineData("""{"zem":{}}""")]
    [InlineData("{\"nickname\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    public void Garbage_and_wrong_types_are_a_failed_read_not_a_crash(string? json)
    {
        Assert.False(User.TryParse(json, out var user, out var error));
        Assert.NotEmpty(error);
        // The user handed out after a failure is a blank one, with no fields left from the part
        // that was read before the error.
        Assert.Equal(new User(), user);
    }

    [Fact]
    public void A_lone_surrogate_in_the_text_itself_is_a_failed_read_not_a_crash()
    {
        // Here the half pair is a raw character in the text and not an escape, so the JSON text
        // itself cannot be encoded. It is tried in a value, in a key, and as the low half alone.
        var lone = ((char)0xD800).ToString();
        foreach (var json in new[] { "{\"nickname\":\"A" + lone + "B\"}", "{\"" + lone + "\":1}", "{\"zem\":\"" + (char)0xDC00 + "\"}" })
        {
            Assert.False(User.TryParse(json, out _, out var error));
            Assert.Contains("not valid Unicode", error);
        }
    }

    /// <summary>
    /// The nickname before it is valid, so the error has to name the field that failed and not just
    /// the record.
    /// </summary>
    [Fact]
    public void A_wrong_type_names_the_field()
    {
        Assert.False(User.TryParse("""{"nickname":"A","deaths":"many"}""", out _, out var error));
        Assert.Contains("deaths", error);
    }
}
