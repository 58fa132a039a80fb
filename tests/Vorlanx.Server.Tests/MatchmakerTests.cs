/*
 * Checks how dsMatchmaker fills its lobby, starts matches and picks rooms, and how it treats its
 * connections. Some tests start it on a port and send searches through WireClient, pumping the
 * queue so that the handlers run. Others build the object directly, call ResetLobby first and then
 * LobbyConnected or MatchStart, with no network at all. PlayerName and idPlayer describe the same
 * four places by index, where an empty name and id 0 mark a free place. Log lines serve as the
 * signal that a join or match start has happened.
 */
using System.Text;
using Vorlanx.Engine;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

public class MatchmakerTests : ServerTestBase
{
    /// <summary>
    /// The claimed id is a separate argument so that a test can send one that differs from the
    /// connection's slot.
    /// </summary>
    private static void SendJoinedSearch(WireClient client, int claimedId, string name)
    {
        client.Send(new JoinedSearchMessage(claimedId, name));
    }

    [Fact]
    public void Welcome_says_matchmaker_connection_with_the_slot_id()
    {
        var matchmaker = StartMatchmaker(5);
        using var first = WireClient.ConnectWelcomed(matchmaker.Port);
        using var second = WireClient.Connect(matchmaker.Port);

        // This text is also 21 bytes long, so the length is again 4 + 4 + 21 + 4 = 33.
        var expected = new List<byte> { 33, 0, 0, 0, 1, 0, 0, 0, 21, 0, 0, 0 };
        expected.AddRange(Encoding.ASCII.GetBytes("Matchmaker connection"));
        expected.AddRange([2, 0, 0, 0]);
        Assert.Equal(expected.ToArray(), second.ReadRawFrame());
        Assert.Equal(1, first.SlotId);
        Assert.True(Log.Contains("Matchmaker started on port"));
    }

    [Fact]
    public void Four_searches_fill_the_lobby_the_fifth_starts_a_match_and_opens_the_next_lobby()
    {
        var matchmaker = StartMatchmaker(10);
        var clients = Enumerable.Range(0, 6).Select(_ => WireClient.ConnectWelcomed(matchmaker.Port)).ToList();
        try
        {
            // One connection at a time: the lobby order is the order the server handles the searches in.
            for (var i = 0; i < 4; i++)
            {
                SendJoinedSearch(clients[i], clients[i].SlotId, $"P{i + 1}");
                var joined = i + 1;
                Pump(() => Log.Count("connected to matchmaked") == joined, $"lobby join {joined}");
            }
            Assert.Equal(["P1", "P2", "P3", "P4"], matchmaker.PlayerName);
            Assert.Equal([1, 2, 3, 4], matchmaker.idPlayer);
            // Filling the fourth place does not start a match; that happens only when another
            // search finds the lobby full.
            Assert.False(Log.Contains("Starting match!"));

            // The fifth finds the lobby full: the four waiting make a match and the fifth opens the next lobby.
            SendJoinedSearch(clients[4], clients[4].SlotId, "P5");
            Pump(() => Log.Count("Starting match!") == 1, "the match start");
            Assert.Equal(["P5", "", "", ""], matchmaker.PlayerName);
            Assert.Equal([5, 0, 0, 0], matchmaker.idPlayer);
            SendJoinedSearch(clients[5], clients[5].SlotId, "P6");
            Pump(() => Log.Count("connected to matchmaked") == 6, "the sixth join");
            Assert.Equal(["P5", "P6", "", ""], matchmaker.PlayerName);
            // The sixth player just takes the second place, so the count of started matches stays
            // at one.
            Assert.Equal(1, Log.Count("Starting match!"));
            Assert.True(Log.Contains("P5 connected to matchmaked, his id: 5"));
        }
        finally
        {
            // Closes every connection even when an assertion fails.
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_wrong_claimed_id_is_reported_and_the_real_slot_joins()
    {
        var matchmaker = StartMatchmaker(10);
        // With seven clients, the claimed id 5 belongs to another live connection, so the test
        // shows that the claim cannot put someone else in the lobby.
        var clients = Enumerable.Range(0, 7).Select(_ => WireClient.ConnectWelcomed(matchmaker.Port)).ToList();
        try
        {
            SendJoinedSearch(clients[6], 5, "Liar");
            Pump(() => Log.Contains("connected to matchmaked"), "the join");
            // The mismatch is reported on the console, not in the log, so the captured output is
            // searched. The join still goes ahead under slot 7.
            Assert.Contains("Player Liar ID: 7 has assumed the wrong ID (5)", ConsoleOut.ToString());
            Assert.Equal("Liar", matchmaker.PlayerName[0]);
            Assert.Equal(7, matchmaker.idPlayer[0]);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void Empty_names_leave_the_place_free_and_a_repeat_search_takes_two_places()
    {
        var matchmaker = new dsMatchmaker(ServerLog);
        matchmaker.ResetLobby();
        // An empty name takes no place, so Ann gets the first one. Neither her name nor her id is
        // checked for repeats, so her second search fills the second place.
        matchmaker.LobbyConnected("", 1);
        matchmaker.LobbyConnected("Ann", 2);
        matchmaker.LobbyConnected("Ann", 2);
        Assert.Equal(["Ann", "Ann", "", ""], matchmaker.PlayerName);
        Assert.Equal([2, 2, 0, 0], matchmaker.idPlayer);
    }

    [Fact]
    public void Rooms_are_the_first_free_number_from_5000()
    {
        var matchmaker = new dsMatchmaker(ServerLog);
        matchmaker.ResetLobby();
        Assert.Equal(5000, matchmaker.MatchStart());

        matchmaker.rooms[5000] = true;
        matchmaker.rooms[5001] = true;
        matchmaker.rooms[5002] = true;
        // Rooms 5000 to 5002 are marked as used, which makes 5003 the first free number.
        Assert.Equal(5003, matchmaker.MatchStart());

        // Stopping a match frees a room below 5003, and the search for a free room finds that
        // lower number first.
        matchmaker.MatchStop(5001);
        Assert.Equal(5001, matchmaker.MatchStart());

        // An entry that is present but false counts as a free room.
        matchmaker.rooms[5001] = false;
        Assert.Equal(5001, matchmaker.MatchStart());
    }

    [Fact]
    public void With_every_room_in_use_the_match_is_cancelled_and_the_lobby_is_unchanged()
    {
        var matchmaker = new dsMatchmaker(ServerLog);
        matchmaker.ResetLobby();
        for (var i = 0; i < 4; i++) matchmaker.LobbyConnected($"P{i}", i + 1);
        // Both ends are included, so this takes all 501 rooms.
        for (var room = 5000; room <= 5500; room++) matchmaker.rooms[room] = true;

        // The lobby is full, so this search tries to start a match. With no room left it is
        // cancelled: the four waiting players keep their places and the late one gets none.
        matchmaker.LobbyConnected("Late", 9);
        Assert.True(Log.Contains("Match cancelled, full!"));
        Assert.Null(matchmaker.MatchStart());
        Assert.Equal(["P0", "P1", "P2", "P3"], matchmaker.PlayerName);
    }

    [Fact]
    public void Only_joined_search_is_accepted_and_bad_messages_keep_other_clients_served()
    {
        var matchmaker = StartMatchmaker(3);
        using var good = WireClient.ConnectWelcomed(matchmaker.Port);
        using var bad = WireClient.ConnectWelcomed(matchmaker.Port);

        // The matchmaker has no handler for movement messages. It logs the id and drops the
        // message, but the connection stays open.
        bad.Send(new PlayerMovementMessage([]));
        Pump(() => Log.Contains("No handler for packet id 3 from client 2"), "the dropped message");
        Assert.True(matchmaker.clients[2].tcp.IsConnected);

        // The claimed id 2 is followed by a text length of 1073741824 and no text. Reading that
        // string fails and ends the connection, which the unknown id did not.
        using (var corrupt = new dsPacket((int)ClientPackets.joinedSearch)) { corrupt.Write(2); corrupt.Write(1 << 30); bad.Send(corrupt); }
        Pump(() => !matchmaker.clients[2].tcp.IsConnected, "the slot to be freed");
        Assert.True(bad.IsClosedByServer());
        Assert.True(Log.Contains("Could not read value of type 'string'!", LogLevel.Error));

        SendJoinedSearch(good, 1, "Good");
        Pump(() => Log.Contains("Good connected to matchmaked, his id: 1"), "the good join");
    }

    [Fact]
    public void A_full_matchmaker_refuses_and_closes_and_frees_slots_on_disconnect()
    {
        var matchmaker = StartMatchmaker(2);
        var first = WireClient.ConnectWelcomed(matchmaker.Port);
        using var second = WireClient.ConnectWelcomed(matchmaker.Port);
        using (var third = WireClient.Connect(matchmaker.Port))
            Assert.True(third.IsClosedByServer());
        Assert.True(Log.Contains("failed to connect: Server full!", LogLevel.Error));

        first.Dispose();
        // A new client that connects before the slot is free would be refused, so the test waits
        // for the slot itself.
        WaitFor(() => !matchmaker.clients[1].tcp.IsConnected, "slot 1 to be freed");
        using var again = WireClient.ConnectWelcomed(matchmaker.Port);
        Assert.Equal(1, again.SlotId);
    }

    [Fact]
    public void Every_four_searches_make_a_match_and_the_next_four_make_the_next()
    {
        var matchmaker = new dsMatchmaker(ServerLog);
        matchmaker.ResetLobby();
        // P5 finds the lobby full, starts the first match and takes the first place of the next
        // lobby. P6 to P8 fill it, but a second match has to wait for P9.
        for (var i = 1; i <= 8; i++) matchmaker.LobbyConnected($"P{i}", i);
        Assert.Equal(1, Log.Count("Starting match!"));
        Assert.Equal(["P5", "P6", "P7", "P8"], matchmaker.PlayerName);
        Assert.Equal([5, 6, 7, 8], matchmaker.idPlayer);

        matchmaker.LobbyConnected("P9", 9);
        Assert.Equal(2, Log.Count("Starting match!"));
        Assert.Equal(["P9", "", "", ""], matchmaker.PlayerName);
        Assert.Equal([9, 0, 0, 0], matchmaker.idPlayer);

        // P10 to P12 join P9, and P13 then starts the third match and waits alone.
        for (var i = 10; i <= 13; i++) matchmaker.LobbyConnected($"P{i}", i);
        Assert.Equal(3, Log.Count("Starting match!"));
        Assert.Equal(["P13", "", "", ""], matchmaker.PlayerName);
    }

    [Fact]
    public void A_player_who_disconnects_frees_the_place_and_a_reused_slot_keeps_the_new_players_place()
    {
        var matchmaker = StartMatchmaker(4);
        var first = WireClient.ConnectWelcomed(matchmaker.Port);
        using var second = WireClient.ConnectWelcomed(matchmaker.Port);
        SendJoinedSearch(first, first.SlotId, "Gone");
        // Waiting for each name before the next search fixes the order: Gone has the first place
        // and Stays the second.
        Pump(() => matchmaker.PlayerName[0] == "Gone", "the first search");
        SendJoinedSearch(second, second.SlotId, "Stays");
        Pump(() => matchmaker.PlayerName[1] == "Stays", "the second search");

        first.Dispose();
        Pump(() => matchmaker.PlayerName[0] == "", "the place to be freed");
        Assert.Equal(["", "Stays", "", ""], matchmaker.PlayerName);
        // The other players do not move up; the gap stays open at its index until a new search
        // takes it.
        Assert.Equal([0, 2, 0, 0], matchmaker.idPlayer);

        // The freed slot's next player takes the freed place, and keeps it.
        using var again = WireClient.ConnectWelcomed(matchmaker.Port);
        Assert.Equal(first.SlotId, again.SlotId);
        SendJoinedSearch(again, again.SlotId, "New");
        Pump(() => matchmaker.PlayerName[0] == "New", "the new search");
        // Runs whatever may still be queued for the slot's former player, which must not remove
        // the new one.
        Queue.UpdateMain();
        Assert.Equal(["New", "Stays", "", ""], matchmaker.PlayerName);
    }

    [Fact]
    public void Five_searches_on_the_wire_leave_the_fifth_player_waiting_in_the_next_lobby()
    {
        var matchmaker = StartMatchmaker(9);
        var clients = Enumerable.Range(0, 9).Select(_ => WireClient.ConnectWelcomed(matchmaker.Port)).ToList();
        try
        {
            // Nine searches cover two rounds: the fifth and the ninth each find a full lobby, so
            // two matches start and the ninth player waits alone.
            for (var i = 0; i < clients.Count; i++)
            {
                SendJoinedSearch(clients[i], clients[i].SlotId, $"W{i + 1}");
                var joined = i + 1;
                Pump(() => Log.Count("connected to matchmaked") == joined, $"search {joined}");
            }
            Assert.Equal(2, Log.Count("Starting match!"));
            Assert.Equal(["W9", "", "", ""], matchmaker.PlayerName);
            Assert.Equal([clients[8].SlotId, 0, 0, 0], matchmaker.idPlayer);
            // nothing new goes on the wire: the players still have nothing to read
            Assert.All(clients, c => Assert.Equal(0, c.Tcp.Available));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
