using System.Globalization;

namespace Vorlanx.Domain;

/// <summary>
/// Every change the game makes to a profile, each from the record read to the complete record to
/// write. Each result is built with the twelve-value constructor, so `caseTime` is always written
/// empty, and every field not named is copied. The record read is never changed. Functions that
/// return null refuse the change (not enough gold, a bad loadout line): nothing is to be written.
/// </summary>
internal static class ProfileWrites
{
    public const int BattlePenaltyDeaths = 7;
    public const int NicknameChangePrice = 150;
    public const string NicknamePrefix = "PLAYER-";
    public const string GuestOrFacebookEmail = " ";

    /// <summary>The nickname of a new account, "PLAYER-" and a number from 10000 to 99999.</summary>
    public static string NewAccountNickname(int number)
    {
        if (number is < 10000 or > 99999) throw new ArgumentOutOfRangeException(nameof(number), number, "must be 10000 to 99999");
        return NicknamePrefix + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Account creation: the new-account record. <paramref name="email"/> is the Google address, or " ".</summary>
    public static User NewAccount(string nickname, string? email) =>
        new(nickname, 0, 0, 0, OwnedItems.NewAccount, EquippedItems.NewAccountLine, 0, 0, 0, 0, 0,
            string.IsNullOrEmpty(email) ? GuestOrFacebookEmail : email);

    /// <summary>Battle start: the leaver penalty, 7 deaths and a loss, taken back at the battle's end.</summary>
    public static User BattleStart(User read) =>
        Build(read, deaths: read.deaths + BattlePenaltyDeaths, loses: read.loses + 1);

    /// <summary>
    /// Battle end with the local player's kills and deaths of the match: the penalty is taken back
    /// and the result added. When the start write was never made (<paramref name="penaltyCharged"/>
    /// false) there is no penalty to take back, and a lost match adds its loss here.
    /// </summary>
    public static User BattleEnd(User read, int kills, int deaths, bool isWin, bool penaltyCharged = true)
    {
        var win = isWin ? 1 : 0;
        return Build(read,
            valueXP: read.valueXP + 50 * kills + 10 * deaths + (isWin ? 250 : 100),
            kills: read.kills + kills,
            deaths: read.deaths + deaths - (penaltyCharged ? BattlePenaltyDeaths : 0),
            wins: read.wins + win,
            loses: penaltyCharged ? read.loses - win : read.loses + 1 - win);
    }

    /// <summary>Gold case, the price write. Null when the gold does not cover the price.</summary>
    public static User? GoldCasePrice(User read, int price) =>
        read.goldValue < price ? null : Build(read, goldValue: read.goldValue - price);

    /// <summary>Gold case with a new item, from the record read before the price write.</summary>
    public static User? GoldCaseNewItem(User read, int price, int itemId) =>
        read.goldValue < price ? null : Build(read, goldValue: read.goldValue - price, inventory: OwnedItems.Add(read.inventory, itemId));

    /// <summary>Gold case with an item already owned: it is sold. From the record read before the price write.</summary>
    public static User? GoldCaseOwnedItem(User read, int price, int sellValue) =>
        read.goldValue < price ? null : Build(read, goldValue: Gold(read.goldValue, sellValue - (long)price));

    /// <summary>Free case paying gold: a gold prize, or the sell value of an item already owned.</summary>
    public static User FreeCaseGold(User read, int gold) =>
        Build(read, goldValue: Gold(read.goldValue, gold));

    /// <summary>Free case with a new item.</summary>
    public static User FreeCaseNewItem(User read, int itemId) =>
        Build(read, inventory: OwnedItems.Add(read.inventory, itemId));

    /// <summary>
    /// Nickname change: the first is free, later ones cost 150 gold. Null when a paid change is
    /// not covered by the gold.
    /// </summary>
    public static User? NicknameChange(User read, string newNickname)
    {
        var free = read.changedNickname == 0;
        if (!free && read.goldValue - NicknameChangePrice < 0) return null;
        return Build(read,
            nickname: newNickname,
            goldValue: free ? read.goldValue : read.goldValue - NicknameChangePrice,
            changedNickname: 1);
    }

    /// <summary>Equipping: the new equipped-items line. Null for a line that is not three numbers.</summary>
    public static User? Equip(User read, string line) =>
        EquippedItems.TryParse(line, out _) ? Build(read, inventoryUsed: line) : null;

    /// <summary>Gold bought in the store or earned from an advert.</summary>
    public static User GoldCredit(User read, int amount) =>
        Build(read, goldValue: Gold(read.goldValue, amount));

    /// <summary>A balance changed by <paramref name="change"/>, held between 0 and the largest balance a record holds.</summary>
    public static int Gold(int gold, long change) => (int)Math.Clamp(gold + change, 0, int.MaxValue);

    /// <summary>The lightning pack: sticker 2004, tier-3 skin 4003 and effect 3, each added unless already owned.</summary>
    public static User LightningPack(User read)
    {
        var inventory = OwnedItems.Add(read.inventory, ItemIds.LightningSticker);
        inventory = OwnedItems.Add(inventory, ItemIds.LightningSkin);
        inventory = OwnedItems.Add(inventory, ItemIds.LightningEffect);
        return Build(read, inventory: inventory);
    }

    private static User Build(User read,
        string? nickname = null, int? goldValue = null, string? inventory = null, string? inventoryUsed = null,
        int? valueXP = null, int? kills = null, int? deaths = null, int? wins = null, int? loses = null,
        int? changedNickname = null) =>
        new(nickname ?? read.nickname,
            goldValue ?? read.goldValue,
            read.rankElo,
            valueXP ?? read.valueXP,
            inventory ?? read.inventory,
            inventoryUsed ?? read.inventoryUsed,
            kills ?? read.kills,
            deaths ?? read.deaths,
            wins ?? read.wins,
            loses ?? read.loses,
            changedNickname ?? read.changedNickname,
            read.zem);
}
