/*
 * Runs a matchmaker and a game server in one ServerWorld and follows searches and parties from a
 * request to the answers clients hear. Inbox clients send to the matchmaker and keep what arrives,
 * and PumpUntil runs the server until a condition holds. Search waits, code lifetimes and
 * handshake limits follow _clock, so a request must have taken effect before a test advances it.
 * The tokens in the match messages are then compared with the seats of the battle room; the
 * handshake test needs only a matchmaker.
 */
using System.Text.RegularExpressions;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

/// <summary>The matchmaker's online search and parties, with the program's own game server in the same process
/// (as a LAN server runs), on a clock the test moves.</summary>
public class OnlineSearchTests : ServerTestBase
{
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests read the real one from Matchmaker.Port.
    /// </summary>
    private ServerWorld Online()
    {
        var server = new ServerWorld(ServerLog, capacity: 8, classicUdp: false, roomSize: 4, configure: m =>
        {
            m.StartMatchmaker = true;
            m.MatchmakerPort = 0;
            m.Clock = _clock;
            m.BattleSeed = 3;
        });
        // Longer frames take a battle forward in fewer steps. They do not move _clock, which
        // changes only through Advance.
        server.Runner.FrameSeconds = 0.1f;
        return server;
    }

    /// <summary>
    /// Single throws when no room, or more than one, holds the match, so the lookup is a check as
    /// well.
    /// </summary>
    private static GameRoom RoomOf(ServerWorld server, int match) => server.Manager.Rooms.Single(r => r.Match == match);

    [Fact]
    public void One_person_searching_hears_each_second_and_plays_with_three_bots_once_the_fill_time_is_up()
    {
        using var server = Online();
        var matchmaker = server.Manager.Matchmaker!;
        using var solo = new Inbox(matchmaker.Port);
        solo.Send(new OnlineSearchMessage("eu", "Solo"));
        server.PumpUntil(() => solo.Last<SearchStatusMessage>() is not null, "the first status");
        Assert.Equal(new SearchStatusMessage(0, 1), solo.Last<SearchStatusMessage>());

        // 14.5 s is reported as 14: the wait is given in whole seconds, rounded down. The half
        // second added below reaches 15, when bots fill the match.
        _clock.Advance(TimeSpan.FromSeconds(14.5));
        server.PumpUntil(() => solo.Last<SearchStatusMessage>()?.WaitSeconds == 14, "the status of second 14");
        Assert.Empty(solo.All<MatchFoundMessage>());
        _clock.Advance(TimeSpan.FromSeconds(0.5));
        server.PumpUntil(() => solo.Last<MatchFoundMessage>() is not null, "the match");

        // The match plays on this program's game server, at the address the person reached the matchmaker at.
        var found = solo.Last<MatchFoundMessage>()!.Value;
        Assert.Equal((5000, "127.0.0.1", server.GameServer.Port), (found.Room, found.Host, found.Port));
        var battle = RoomOf(server, 5000).Battle!;
        // The person's token is on seat 0; the three bot seats carry token 0.
        Assert.Equal([found.Token, 0, 0, 0], battle.Seats.Select(s => s.Token));
        Assert.True(matchmaker.rooms[5000]);
        Assert.Equal(0, matchmaker.Online.Searching("eu"));

        using var player = BattleClient.Join(found.Port, found.Token, "Solo");
        server.PumpUntil(() => player.Has<BattleWelcomeMessage>(), "the battle's welcome");
        Assert.Equal(0, player.All<BattleWelcomeMessage>().Single().Seat);
        // The first round's countdown puts all four tanks on their pads.
        for (var i = 0; i < 600 && player.All<SpawnPlayerMessage>().Count < 4; i++) server.Step();
        // The loop above ends after 600 steps without failing. This wait allows for messages still
        // on their way and fails if the spawns never come.
        server.PumpUntil(() => player.All<SpawnPlayerMessage>().Count >= 4, "the four spawns");
        Assert.Equal([0, 1, 2, 3], player.All<SpawnPlayerMessage>().Select(s => s.PlayerId).Order());
        Assert.Equal([0, 1, 2, 3], player.All<SeatJoinedMessage>().Select(s => s.Seat).Order());
    }

    [Fact]
    public void A_party_searches_as_one_and_plays_on_one_team_even_when_others_searched_first()
    {
        using var server = Online();
        var port = server.Manager.Matchmaker!.Port;
        using var a = new Inbox(port);
        using var b = new Inbox(port);
        using var c = new Inbox(port);
        using var d = new Inbox(port);

        a.Send(new MakePartyMessage());
        server.PumpUntil(() => a.Last<PartyStatusMessage>() is not null, "the party");
        var made = a.Last<PartyStatusMessage>()!.Value;
        // One member so far, and 600 seconds is the full ten-minute life of a fresh code.
        Assert.Equal((PartyResult.InParty, 1, 600), (made.Result, made.Members, made.ExpiresInSeconds));
        // The alphabet has no I, L, O, 0 or 1, which are easily confused when a code is read aloud
        // or copied.
        Assert.Matches(new Regex("^[ABCDEFGHJKMNPQRSTUVWXYZ23456789]{6}$"), made.Code);
        // Read out and typed back loosely.
        b.Send(new JoinPartyMessage($" {made.Code.ToLowerInvariant()} "));
        server.PumpUntil(() => a.Last<PartyStatusMessage>()?.Members == 2 && b.Last<PartyStatusMessage>()?.Members == 2, "both to hear of the join");
        Assert.Equal(new PartyStatusMessage(PartyResult.InParty, made.Code, 2, 600), b.Last<PartyStatusMessage>());

        c.Send(new OnlineSearchMessage("eu", "C"));
        d.Send(new OnlineSearchMessage("eu", "D"));
        // Both singles must be searching before the party starts, or the test would not show that
        // a party arriving last is kept together.
        server.PumpUntil(() => server.Manager.Matchmaker!.Online.Searching("eu") == 2, "the two singles' searches");
        a.Send(new OnlineSearchMessage("eu", "A"));
        var all = new[] { a, b, c, d };
        server.PumpUntil(() => all.All(p => p.Last<MatchFoundMessage>() is not null), "four matchFound");
        // B searched through its party: it heard the search too.
        Assert.NotEmpty(b.All<SearchStatusMessage>());

        var battle = RoomOf(server, 5000).Battle!;
        var seat = all.Select(p => battle.Seats.Single(s => s.Token == p.Last<MatchFoundMessage>()!.Value.Token).Index).ToArray();
        // A seat's team is its index modulo 2. Seating in order of arrival would give C 0, D 1, A
        // 2 and B 3, which splits the party between the teams.
        Assert.Equal(seat[0] % 2, seat[1] % 2);
        Assert.Equal(seat[2] % 2, seat[3] % 2);
        Assert.NotEqual(seat[0] % 2, seat[2] % 2);
    }

    [Fact]
    public void Party_requests_are_answered_with_the_partys_state_or_why_not()
    {
        using var server = Online();
        var online = server.Manager.Matchmaker!.Online;
        var port = server.Manager.Matchmaker!.Port;
        using var a = new Inbox(port);
        using var b = new Inbox(port);
        using var c = new Inbox(port);
        // Waits for a client's count-th status, counting from 1. Changes made by others count too:
        // A hears of making the party (1), B joining (2), B leaving (3), C joining (4) and C
        // leaving (5). A new step in this test shifts the numbers after it.
        PartyStatusMessage Answer(Inbox who, int count) =>
            Wait(server, () => who.All<PartyStatusMessage>().Count >= count ? who.All<PartyStatusMessage>()[count - 1] : (PartyStatusMessage?)null);

        a.Send(new MakePartyMessage());
        var code = Answer(a, 1).Code;
        b.Send(new JoinPartyMessage(code));
        Answer(b, 1);
        c.Send(new JoinPartyMessage("ZZZZZZ"));
        Assert.Equal(new PartyStatusMessage(PartyResult.WrongCode, "", 0, 0), Answer(c, 1));
        c.Send(new JoinPartyMessage(code));
        // Two members fill a party, so the right code is refused while B is in it.
        Assert.Equal(PartyResult.Full, Answer(c, 2).Result);

        // A member's search is the party's, and so is a member's cancel.
        a.Send(new OnlineSearchMessage("eu", "A"));
        // Searching counts people, not requests: A's single search makes it 2.
        server.PumpUntil(() => online.Searching("eu") == 2, "the party's search");
        b.Send(new CancelSearchMessage());
        server.PumpUntil(() => online.Searching("eu") == 0, "the party's cancel");

        b.Send(new LeavePartyMessage());
        Assert.Equal(new PartyStatusMessage(PartyResult.Left, "", 0, 0), Answer(b, 2));
        Assert.Equal((PartyResult.InParty, 1), (Answer(a, 3).Result, Answer(a, 3).Members));

        // A member who disconnects leaves.
        c.Send(new JoinPartyMessage(code));
        Assert.Equal(2, Answer(c, 3).Members);
        c.Dispose();
        Assert.Equal(1, Answer(a, 5).Members);

        // Ten minutes on, the code admits nobody.
        _clock.Advance(OnlineSearch.CodeLifetime);
        // The clock has not moved until now, so the code's age is exactly CodeLifetime, and that
        // age already counts as expired. B left earlier and asks as an outsider.
        b.Send(new JoinPartyMessage(code));
        Assert.Equal(PartyResult.Expired, Answer(b, 3).Result);
    }

    [Fact]
    public void A_connection_guessing_party_codes_is_refused_after_ten_a_minute_even_with_the_right_code()
    {
        using var server = Online();
        var port = server.Manager.Matchmaker!.Port;
        using var host = new Inbox(port);
        using var guesser = new Inbox(port);
        host.Send(new MakePartyMessage());
        var code = Wait(server, () => host.Last<PartyStatusMessage>())!.Code;

        // Ten different codes that differ in their last character use up the minute's allowance.
        for (var i = 0; i < OnlineSearch.MaxCodeTriesPerMinute; i++) guesser.Send(new JoinPartyMessage($"AAAAA{OnlineSearch.CodeAlphabet[i]}"));
        guesser.Send(new JoinPartyMessage(code));
        server.PumpUntil(() => guesser.All<PartyStatusMessage>().Count == 11, "eleven answers");
        // The eleventh try has the right code but gets the same WrongCode answer, so the reply
        // does not reveal that the limit was reached.
        Assert.All(guesser.All<PartyStatusMessage>(), s => Assert.Equal(PartyResult.WrongCode, s.Result));
        Assert.True(Log.Contains("tried more than 10 party codes in a minute"));

        // A minute later it may try again.
        _clock.Advance(TimeSpan.FromMinutes(1));
        guesser.Send(new JoinPartyMessage(code));
        server.PumpUntil(() => guesser.All<PartyStatusMessage>().Count == 12, "the next answer");
        // 540 is 600 less the minute that passed: the life runs from the making of the party, and
        // joining does not renew it.
        Assert.Equal(new PartyStatusMessage(PartyResult.InParty, code, 2, 540), guesser.Last<PartyStatusMessage>());
    }

    /// <summary>
    /// The cases are empty, upper case, ten letters, a space, punctuation, and a lower-case letter
    /// outside a to z.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("EU")]
    [InlineData("europewest")]
    [InlineData("e u")]
    [InlineData("eu;")]
    [InlineData("ü")]
    public void A_search_in_a_region_that_is_not_1_to_8_lower_case_letters_or_digits_is_refused(string region)
    {
        using var server = Online();
        var matchmaker = server.Manager.Matchmaker!;
        using var client = new Inbox(matchmaker.Port);
        client.Send(new OnlineSearchMessage(region, "X"));
        // The same client searches again after the refusal, which shows that the bad region
        // neither closed its connection nor left it counted as searching.
        client.Send(new OnlineSearchMessage("eu1", "X"));
        server.PumpUntil(() => client.All<SearchStatusMessage>().Count == 1, "the good search's status");
        Assert.Equal(1, matchmaker.Online.Searching("eu1"));
        Assert.Equal(0, matchmaker.Online.Searching(region));
        Assert.True(Log.Contains("is not 1 to 8 lower-case letters or digits"));
        // The first status is the good search's.
        Assert.Equal(new SearchStatusMessage(0, 1), client.All<SearchStatusMessage>().Single());
    }

    [Fact]
    public void An_online_search_or_a_party_request_is_a_matchmaker_handshake()
    {
        var matchmaker = StartMatchmaker(4, m =>
        {
            m.HandshakeTimeout = TimeSpan.FromSeconds(1);
            m.Clock = _clock;
        });
        using var searcher = WireClient.ConnectWelcomed(matchmaker.Port);
        using var partier = WireClient.ConnectWelcomed(matchmaker.Port);
        using var silent = WireClient.ConnectWelcomed(matchmaker.Port);
        searcher.Send(new OnlineSearchMessage("eu", "S"));
        partier.Send(new MakePartyMessage());
        // Both requests must be handled before the clock moves, or their senders would be closed
        // along with the silent client.
        Pump(() => matchmaker.Online.Searching("eu") == 1 && matchmaker.Online.PartyOf(partier.SlotId) is not null, "both requests");
        // Two seconds put all three connections past the one-second limit, so only having made a
        // request can spare them in the sweep.
        _clock.Advance(TimeSpan.FromSeconds(2));
        matchmaker.SweepHandshakes();
        Assert.True(silent.IsClosedByServer());
        Assert.True(matchmaker.clients[searcher.SlotId].tcp.IsConnected);
        Assert.True(matchmaker.clients[partier.SlotId].tcp.IsConnected);
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, so null can mean "not there yet". The condition
    /// stores what it read, so the value returned is the one that ended the wait.
    /// </summary>
    private static T Wait<T>(ServerWorld server, Func<T?> get) where T : struct
    {
        T? value = null;
        server.PumpUntil(() => (value = get()) is not null, typeof(T).Name);
        return value!.Value;
    }
}
