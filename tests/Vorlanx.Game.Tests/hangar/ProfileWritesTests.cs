/*
 * Pins the functions that turn a profile as read into the profile to be written. Each takes a user
 * record and returns a changed copy, or null where the change is refused, such as for too little
 * gold or a broken equipment line. A battle needs two of them in order: the start charges a
 * penalty in advance, and the end takes it back and adds the real result. The expected numbers
 * here are the game's rules, so a changed price or reward has to be changed here as well.
 */
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class ProfileWritesTests
{
    /// <summary>
    /// Builds a new record on each call, so comparing a used one with a fresh one by value shows
    /// whether a write has altered its input.
    /// </summary>
    private static User Read() =>
        new("ACE", 1200, 17, 1000, "1000|0003|2004", "3|2004|1000", 40, 30, 5, 4, 1, "ace@example.org") { caseTime = "stale" };

    [Fact]
    public void Every_write_copies_the_untouched_fields_clears_caseTime_and_leaves_the_read_alone()
    {
        // The 1200 gold of the sample covers each price here, including the 150 for a nickname
        // already changed once, so none of these writes may answer null.
        var writes = new Func<User, User?>[]
        {
            ProfileWrites.BattleStart,
            u => ProfileWrites.BattleEnd(u, 6, 2, true),
            u => ProfileWrites.GoldCasePrice(u, 100),
            u => ProfileWrites.GoldCaseNewItem(u, 100, 4000),
            u => ProfileWrites.GoldCaseOwnedItem(u, 100, 2500),
            u => ProfileWrites.FreeCaseGold(u, 3),
            u => ProfileWrites.FreeCaseNewItem(u, 1001),
            u => ProfileWrites.NicknameChange(u, "NEW NAME"),
            u => ProfileWrites.Equip(u, "0|0|1000"),
            u => ProfileWrites.GoldCredit(u, 500),
            ProfileWrites.LightningPack,
        };
        foreach (var write in writes)
        {
            var read = Read();
            var written = write(read);
            Assert.NotNull(written);
            Assert.Equal(Read(), read);
            Assert.Equal("", written.caseTime);
            Assert.Equal(17, written.rankElo);
            Assert.Equal("ace@example.org", written.zem);
        }
    }

    [Fact]
    public void Battle_result_follows_the_worked_example()
    {
        var before = new User { valueXP = 1000, kills = 40, deaths = 30, wins = 5, loses = 4, goldValue = 77 };
        // The start adds 7 deaths and 1 loss: 30 becomes 37 and 4 becomes 5.
        var charged = ProfileWrites.BattleStart(before);
        Assert.Equal((37, 5), (charged.deaths, charged.loses));

        var after = ProfileWrites.BattleEnd(charged, kills: 6, deaths: 2, isWin: true);
        // The end takes the penalty back before adding the result: 37 - 7 + 2 = 32 deaths and 5 -
        // 1 = 4 losses. The win gives 250 xp, 6 kills 300 and 2 deaths 20, so 1000 becomes 1570.
        Assert.Equal((1570, 46, 32, 6, 4), (after.valueXP, after.kills, after.deaths, after.wins, after.loses));
        Assert.Equal(77, after.goldValue);
    }

    /// <summary>
    /// The rows fit 50 xp a kill, 10 a death, and 250 for a win or 100 for a loss: 4 kills, 5
    /// deaths and a loss give 200 + 50 + 100 = 350.
    /// </summary>
    [Theory]
    // kills, deaths, won, xp added, wins added, loses added, deaths added
    [InlineData(0, 3, false, 130, 0, 1, 3)]
    [InlineData(0, 0, true, 250, 1, 0, 0)]
    [InlineData(4, 5, false, 350, 0, 1, 5)]
    [InlineData(10, 0, true, 750, 1, 0, 0)]
    public void A_whole_battle_adds_its_result_to_the_profile_before_it(int kills, int deaths, bool won,
        int xp, int wins, int loses, int deathsAdded)
    {
        var before = Read();
        var after = ProfileWrites.BattleEnd(ProfileWrites.BattleStart(before), kills, deaths, won);
        Assert.Equal(before.valueXP + xp, after.valueXP);
        Assert.Equal(before.kills + kills, after.kills);
        Assert.Equal(before.deaths + deathsAdded, after.deaths);
        Assert.Equal(before.wins + wins, after.wins);
        Assert.Equal(before.loses + loses, after.loses);
    }

    /// <summary>
    /// With no end written, the charge from the start simply stays.
    /// </summary>
    [Fact]
    public void Leaving_a_battle_keeps_the_penalty()
    {
        var before = Read();
        var left = ProfileWrites.BattleStart(before);
        Assert.Equal(before.deaths + 7, left.deaths);
        Assert.Equal(before.loses + 1, left.loses);
        // Comparing the whole record shows that nothing else moves, neither xp nor gold nor kills.
        Assert.Equal(before with { deaths = before.deaths + 7, loses = before.loses + 1, caseTime = "" }, left);
    }

    /// <summary>
    /// Without the flag the end would subtract 7 deaths and a loss that were never added: 30 + 3
    /// must give 33 here, not 26.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_battle_whose_penalty_was_never_charged_takes_none_back(bool won, int winsAdded, int losesAdded)
    {
        var before = Read();
        var after = ProfileWrites.BattleEnd(before, 2, 3, won, penaltyCharged: false);
        Assert.Equal(before.deaths + 3, after.deaths);
        Assert.Equal(before.wins + winsAdded, after.wins);
        Assert.Equal(before.loses + losesAdded, after.loses);
    }

    [Fact]
    public void Gold_cases_charge_the_price_and_add_or_sell_the_drop()
    {
        var read = Read() with { goldValue = 100, inventory = "1000|0003" };
        Assert.Equal(0, ProfileWrites.GoldCasePrice(read, 100)!.goldValue);

        var added = ProfileWrites.GoldCaseNewItem(read, 100, 4000)!;
        Assert.Equal((0, "1000|0003|4000"), (added.goldValue, added.inventory));

        // An item already owned is paid out in gold and the inventory stays as it was: 100 - 100 +
        // 2500 = 2500.
        var sold = ProfileWrites.GoldCaseOwnedItem(read, 100, ItemIds.SellValue(ItemKind.SkinT3))!;
        Assert.Equal((2500, "1000|0003"), (sold.goldValue, sold.inventory));
    }

    [Fact]
    public void A_case_the_gold_does_not_cover_writes_nothing()
    {
        var read = Read() with { goldValue = 74 };
        Assert.Null(ProfileWrites.GoldCasePrice(read, 75));
        Assert.Null(ProfileWrites.GoldCaseNewItem(read, 75, 4000));
        // The sale cannot help to pay the price: 74 gold plus the 20 of the drop would cover 75,
        // yet the write is refused.
        Assert.Null(ProfileWrites.GoldCaseOwnedItem(read, 75, 20));
        Assert.Equal(0, ProfileWrites.GoldCasePrice(read with { goldValue = 75 }, 75)!.goldValue);
    }

    [Fact]
    public void The_free_case_pays_gold_or_adds_the_item_without_a_price()
    {
        var read = Read();
        Assert.Equal(read.goldValue + 3, ProfileWrites.FreeCaseGold(read, 3).goldValue);
        // Also ties the 20 gold to the sell value of an effect, so the two have to change
        // together.
        Assert.Equal(read.goldValue + ItemIds.SellValue(ItemKind.Effect), ProfileWrites.FreeCaseGold(read, 20).goldValue);
        var added = ProfileWrites.FreeCaseNewItem(read, 1002);
        Assert.Equal((read.goldValue, read.inventory + "|1002"), (added.goldValue, added.inventory));
    }

    /// <summary>
    /// The changedNickname field decides the price: 0 makes the change free and sets it to 1. It is
    /// a mark and not a counter, since it is still 1 after the paid change.
    /// </summary>
    [Fact]
    public void The_first_nickname_change_is_free_and_later_ones_cost_150()
    {
        var fresh = ProfileWrites.NewAccount("PLAYER-10000", " ");
        var first = ProfileWrites.NicknameChange(fresh, "ROOKIE")!;
        Assert.Equal(("ROOKIE", 0, 1), (first.nickname, first.goldValue, first.changedNickname));

        Assert.Null(ProfileWrites.NicknameChange(first with { goldValue = 149 }, "AGAIN"));
        var paid = ProfileWrites.NicknameChange(first with { goldValue = 150 }, "AGAIN")!;
        Assert.Equal(("AGAIN", 0, 1), (paid.nickname, paid.goldValue, paid.changedNickname));
    }

    /// <summary>
    /// A line needs its three parts; one with two parts or none gives null, and a good one is
    /// stored exactly as given.
    /// </summary>
    [Fact]
    public void Equipping_stores_the_line_and_refuses_a_broken_one()
    {
        Assert.Equal("3|2004|4003", ProfileWrites.Equip(Read(), "3|2004|4003")!.inventoryUsed);
        Assert.Null(ProfileWrites.Equip(Read(), "3|2004"));
        Assert.Null(ProfileWrites.Equip(Read(), ""));
    }

    [Fact]
    public void Gold_credits_add_the_amount()
    {
        Assert.Equal(Read().goldValue + 1000, ProfileWrites.GoldCredit(Read(), 1000).goldValue);
    }

    /// <summary>
    /// The pack adds 2004, 4003 and 0003 in that order and skips those already there: the sample
    /// owns 0003 and 2004, so only 4003 is appended, and a second pack adds nothing.
    /// </summary>
    [Fact]
    public void The_lightning_pack_appends_its_three_ids_and_never_duplicates_one()
    {
        Assert.Equal("1000|2004|4003|0003", ProfileWrites.LightningPack(Read() with { inventory = "1000" }).inventory);
        Assert.Equal("1000|0003|2004|4003", ProfileWrites.LightningPack(Read()).inventory);
        var again = ProfileWrites.LightningPack(ProfileWrites.LightningPack(Read()));
        Assert.Equal("1000|0003|2004|4003", again.inventory);
        Assert.True(OwnedItems.ContainsText(again.inventory, "4003"));
    }

    /// <summary>
    /// A missing address and an empty one are both stored as one space.
    /// </summary>
    [Fact]
    public void A_new_account_carries_the_address_or_a_single_space()
    {
        Assert.Equal(" ", ProfileWrites.NewAccount("PLAYER-10000", null).zem);
        Assert.Equal(" ", ProfileWrites.NewAccount("PLAYER-10000", "").zem);
        Assert.Equal("me@example.org", ProfileWrites.NewAccount("PLAYER-10000", "me@example.org").zem);
        Assert.Equal("PLAYER-99999", ProfileWrites.NewAccountNickname(99999));
        // The number must have at least five digits; 9999 is one below the lowest that does.
        Assert.Throws<ArgumentOutOfRangeException>(() => ProfileWrites.NewAccountNickname(9999));
    }
}
