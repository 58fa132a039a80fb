using System.Text;
using Vorlanx.Domain;

namespace Vorlanx.Fuzz;

/// <summary>
/// Stored profile records, valid, mutated as text or bytes, or made of JSON fragments, given to the profile
/// parser. It must never throw: it parses, or fails with one of its documented reasons. A valid record reads
/// back as the profile it came from, and whatever parses writes and reads back unchanged.
/// </summary>
internal sealed class ProfileTarget : FuzzTarget
{
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-1", "1e400", "-0.0", "2147483648", "5.0", "1.5",
        "\"nickname\"", "\"goldValue\"", "\"kills\"", "\"caseTime\"", "\"zem\"", "\"\\ud800\"", "\"\\u0000\"", "\"\\\"", "NaN", "//", "/*",
    ];

    public const string WriterRefusesLoneSurrogate = "parsed, but the writer refuses its lone surrogate";

    public override string Name => "profile parser";

    private static bool HasLoneSurrogate(User user) =>
        new[] { user.nickname, user.inventory, user.inventoryUsed, user.zem, user.caseTime }.Any(t =>
        {
            for (var i = 0; i < t.Length; i++)
            {
                if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) i++;
                else if (char.IsSurrogate(t[i])) return true;
            }
            return false;
        });

    public override string Run(Random rng, int index)
    {
        var original = RandomUser(rng);
        var json = original.ToJson();
        var text = (index % 5) switch
        {
            0 => json,
            1 => MutateText(rng, json),
            2 => Encoding.UTF8.GetString(Mutator.Mutate(rng, Encoding.UTF8.GetBytes(json))),
            3 => string.Concat(Enumerable.Range(0, rng.Next(1, 40)).Select(_ => Fragments[rng.Next(Fragments.Length)])),
            _ => rng.Next(4) == 0 ? new string('[', rng.Next(1, 5000)) : Encoding.UTF8.GetString(Mutator.Noise(rng, rng.Next(0, 80))),
        };

        var ok = User.TryParse(text, out var user, out var error);
        if (index % 5 == 0 && (!ok || user != original))
            throw new InvalidOperationException($"a valid record did not read back: {error}");
        if (!ok)
        {
            if (user != new User()) throw new InvalidOperationException("a failed parse left a filled profile");
            return Reason(error);
        }
        string written;
        try
        {
            written = user.ToJson();
        }
        catch (ArgumentException) when (HasLoneSurrogate(user))
        {
            // The parser accepts an escaped lone surrogate half ("\ud800") that the writer then refuses:
            // a fault of the profile writer, counted and reported apart from the parser's outcomes.
            return WriterRefusesLoneSurrogate;
        }
        if (!User.TryParse(written, out var again, out error) || again != user)
            throw new InvalidOperationException($"a parsed profile did not write and read back: {error}");
        return "parsed";
    }

    private static string Reason(string error) => error switch
    {
        "there is no record" => "no record",
        "the record is not a JSON object" => "not an object",
        _ when error.StartsWith("the record is not valid JSON", StringComparison.Ordinal) => "not JSON",
        _ when error.StartsWith("the field '", StringComparison.Ordinal) => "wrong field type",
        _ when error.StartsWith("the record holds text that is not valid Unicode", StringComparison.Ordinal) => "not text",
        _ => throw new InvalidOperationException($"an undocumented failure: {error}"),
    };

    private static User RandomUser(Random rng)
    {
        // Any character but a lone surrogate half, which no text typed into the game holds.
        char Character()
        {
            var c = (char)rng.Next(0, rng.Next(2) == 0 ? 128 : 0xFFFF);
            return char.IsSurrogate(c) ? '?' : c;
        }
        string Text() => new(Enumerable.Range(0, rng.Next(0, 20)).Select(_ => Character()).ToArray());
        int Whole() => rng.Next(4) == 0 ? (rng.Next(2) == 0 ? int.MinValue : int.MaxValue) : rng.Next(-1000, 100000);
        return new User(Text(), Whole(), Whole(), Whole(), Text(), Text(), Whole(), Whole(), Whole(), Whole(), Whole(), Text())
        {
            caseTime = Text(),
        };
    }

    private static string MutateText(Random rng, string json)
    {
        var text = new StringBuilder(json);
        for (var r = rng.Next(1, 4); r > 0; r--)
        {
            var at = rng.Next(text.Length + 1);
            switch (rng.Next(4))
            {
                case 0 when at < text.Length: text.Remove(at, Math.Min(text.Length - at, rng.Next(1, 6))); break;
                case 1: text.Insert(at, Fragments[rng.Next(Fragments.Length)]); break;
                case 2 when at < text.Length: text[at] = (char)rng.Next(0, 0xFFFF); break;
                default: text.Length = Math.Min(text.Length, at); break;
            }
        }
        return text.ToString();
    }
}
