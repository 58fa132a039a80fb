using System.Globalization;
using System.Text;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>What a person may call itself and wear in a battle: a short nickname and items the game has.</summary>
public static class PlayerIdentity
{
    public const int MaxNicknameLength = 16;

    /// <summary>The nickname trimmed, without control characters, cut to 16 characters (whole characters, not
    /// halves of a pair); empty: a generated one. Item ids the catalogue does not have, of their kind, become 0.</summary>
    public static SeatPerson Clean(string? nickname, int skin, int sticker, int effect, Rng rng)
    {
        var name = CleanNickname(nickname);
        if (name.Length == 0) name = Generated(rng);
        var items = ItemCatalog.Load();
        return new SeatPerson(name,
            items.Skins.Any(s => s.Id == skin) ? skin : 0,
            items.Stickers.Any(s => s.Id == sticker) ? sticker : 0,
            items.Effects.Any(e => e.Id == effect) ? effect : 0);
    }

    /// <summary>The nickname as it may be shown, "" when nothing of it is left.</summary>
    public static string CleanNickname(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname)) return "";
        var kept = new StringBuilder();
        var count = 0;
        foreach (var rune in nickname.Trim().EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            if (++count > MaxNicknameLength) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString().Trim();
    }

    /// <summary>A nickname for a person who gave none.</summary>
    public static string Generated(Rng rng) => "PLAYER-" + rng.Int(10000, 99999).ToString(CultureInfo.InvariantCulture);
}
