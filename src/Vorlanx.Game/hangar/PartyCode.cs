using System.Text;
using Vorlanx.Net;

namespace Vorlanx.Hangar;

/// <summary>Party codes as the player types and reads them: six capital letters and digits.</summary>
internal static class PartyCode
{
    public const int Length = 6;

    /// <summary>The typed text as a code: letters in capitals and digits kept, anything else dropped, at most six.</summary>
    public static string Clean(string? typed)
    {
        var sb = new StringBuilder(Length);
        foreach (var c in typed ?? "")
        {
            if (sb.Length == Length) break;
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>A code spaced out to be read aloud: "K 7 Q 2 X M".</summary>
    public static string Spaced(string code) => string.Join(' ', code.ToCharArray());

    /// <summary>The text key that says what a party request came to; null while the party simply stands.</summary>
    public static string? MessageKey(PartyResult result) => result switch
    {
        PartyResult.WrongCode => "PartyWrongCode",
        PartyResult.Expired => "PartyExpired",
        PartyResult.Full => "PartyFull",
        PartyResult.Left => "PartyLeft",
        _ => null,
    };
}
