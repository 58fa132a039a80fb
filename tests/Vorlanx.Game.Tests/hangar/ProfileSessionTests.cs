/*
 * Checks the profile session against a stored database, the parsing of the grants kept beside a
 * profile, and, by scanning the game's sources, that database writes stay in one place. Session
 * calls answer through callbacks, so a test starts a call, pumps the fixture until the callback
 * has set its variable, and only then looks at the result and at what is stored.
 */
using System.Text.RegularExpressions;
using Vorlanx.Domain;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed partial class ProfileSessionTests
{
    [Fact]
    public void No_game_code_writes_to_the_database_but_the_profile_queue()
    {
        // Climbs from the test binaries to the folder with the solution, so the test needs the
        // source tree around it. At the top of the drive there is no parent left and it throws
        // instead of looping on.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vorlanx.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no solution folder above the tests");
        var game = Path.Combine(root, "src", "Vorlanx.Game");
        var writers = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetRelativePath(game, f), Line: i + 1, Text: line)))
            .Where(l => DatabaseWrite().IsMatch(l.Text))
            .Select(l => $"{l.File.Replace('\\', '/')}:{l.Line}")
            .ToList();
        // Assert.All passes on an empty list, so a wrong folder or a pattern that matches nothing
        // would otherwise look like success.
        Assert.NotEmpty(writers);
        Assert.All(writers, w => Assert.StartsWith("domain/EconomyQueue.cs:", w, StringComparison.Ordinal));
    }

    /// <summary>
    /// Update counts only as a call on something: "reference.Update(" matches, while a declaration
    /// such as "void Update(" has no dot and does not.
    /// </summary>
    [GeneratedRegex(@"\b(SetRawJsonValue(Async)?|UpdateAsync|\.Update)\s*\(")]
    private static partial Regex DatabaseWrite();

    [Fact]
    public void The_session_creates_only_a_missing_profile_and_forgets_what_it_knew_of_another_user()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile("1000|2004", gold: 77));
        h.Start();
        var session = ProfileSession.Of(h.World)!;
        EconomyResult? created = null;
        // A profile with 77 gold is already stored, so creating must change nothing and hand back
        // the stored one, not the empty new account.
        session.Create(ProfileWrites.NewAccount("PLAYER-10000", " "), r => created = r);
        Assert.True(h.Pump(() => created is not null));
        Assert.Equal(EconomyOutcome.Unchanged, created!.Outcome);
        Assert.Equal(77, h.Stored().goldValue);
        Assert.Equal(77, session.Profile!.goldValue);

        var first = session.UserId;
        session.SignIn("someone-else");
        Assert.Null(session.Profile);
        Assert.False(session.HasGrants);
        // Signing in again is followed by a read, which has to bring back the 77 gold from the
        // store after the other user's sign-in dropped it.
        session.SignIn(first);
        EconomyResult? read = null;
        session.Read(r => read = r);
        Assert.True(h.Pump(() => read is not null));
        Assert.Equal((EconomyOutcome.Unchanged, 77), (read!.Outcome, session.Profile!.goldValue));
    }

    [Fact]
    public async Task Damaged_grants_are_never_overwritten_and_changes_that_need_them_fail_clearly()
    {
        using var h = new HangarFixture();
        h.Store(HangarFixture.Profile(gold: 10));
        h.Start();
        var session = ProfileSession.Of(h.World)!;
        var path = ProfileGrants.PathOf(session.UserId);
        // Valid JSON with a text in the right place, but the text is no time, so the grants as a
        // whole cannot be read.
        const string damaged = "{\"freeCaseAt\":\"tomorrow\"}";
        Assert.True((await h.Services.Database.SetRawJsonValueAsync(path, damaged)).IsSucceeded);

        EconomyResult? withGrants = null, goldOnly = null;
        // Both changes are queued before either has finished. The first also returns new grants
        // and must fail as a whole, its 5 gold included; the second touches only the profile and
        // goes through, so 10 + 3 = 13 is stored and not 18.
        _ = session.Change([], (p, g, _) => EconomyStep.Of(ProfileWrites.GoldCredit(p, 5), g.WithAdvert("ad-1")), r => withGrants = r);
        _ = session.Change([], (p, _, _) => EconomyStep.Of(ProfileWrites.GoldCredit(p, 3)), r => goldOnly = r);
        Assert.True(h.Pump(() => withGrants is not null && goldOnly is not null));
        Assert.Equal(EconomyOutcome.Failed, withGrants!.Outcome);
        Assert.Contains("cannot be read", withGrants.Error, StringComparison.Ordinal);
        Assert.True(goldOnly!.IsStored);
        Assert.Equal(13, h.Stored().goldValue);
        Assert.Equal(damaged, h.Services.ReadRaw(path));
    }

    /// <summary>
    /// A missing record, given as null, and an empty object both read as no grants. A refused text
    /// yields empty grants too, so only the returned flag and the error tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("null", true, null, 0)]
    [InlineData("{}", true, null, 0)]
    [InlineData("{\"freeCaseAt\":\"2026-06-02T12:00:00.0000000Z\",\"adverts\":[\"a\",\"b\"]}", true, "2026-06-02T12:00:00", 2)]
    [InlineData("{\"freeCaseAt\":5}", false, null, 0)]
    [InlineData("{\"adverts\":\"a\"}", false, null, 0)]
    [InlineData("{\"adverts\":[1]}", false, null, 0)]
    [InlineData("[1,2]", false, null, 0)]
    [InlineData("{not json", false, null, 0)]
    public void Grants_read_back_what_was_stored_and_refuse_anything_else(string json, bool ok, string? freeCaseAt, int adverts)
    {
        Assert.Equal(ok, ProfileGrants.TryParse(json, out var grants, out var error));
        Assert.Equal(ok, error.Length == 0);
        Assert.Equal(freeCaseAt, grants.FreeCaseAt?.ToString("s", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(adverts, grants.Adverts.Count);
        // What was read must also survive being written and read once more.
        if (ok) Assert.True(ProfileGrants.TryParse(grants.ToJson(), out var again, out _) && again.FreeCaseAt == grants.FreeCaseAt && again.Adverts.SequenceEqual(grants.Adverts));
    }

    [Fact]
    public void Only_the_newest_credited_adverts_are_kept()
    {
        var grants = ProfileGrants.None;
        // Credits ad-0 up to five more than the limit, so the five oldest, ad-0 to ad-4, fall out
        // and ad-5 is the oldest one kept.
        for (var i = 0; i < ProfileGrants.KeptAdverts + 5; i++) grants = grants.WithAdvert("ad-" + i);
        Assert.Equal(ProfileGrants.KeptAdverts, grants.Adverts.Count);
        Assert.False(grants.HasAdvert("ad-4"));
        Assert.True(grants.HasAdvert("ad-5"));
        // Crediting a known advert returns the very same instance, so it neither adds a second
        // entry nor pushes out an old one.
        Assert.Same(grants, grants.WithAdvert("ad-6"));
    }
}
