/*
 * Runs the real lobby over loopback sockets, with FakeServer playing the matchmaker and, in the
 * last test, the game server too. Make stores the matchmaker's address in the preferences and
 * hands out the game with its lobby. The tests then alternate: a lobby call, Until running frames
 * until its effect shows, and a read or send on the server's side. Frames have to be run by the
 * test, because blocking calls such as Accept and Read hold its thread while they wait.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Multiplayer;
using Vorlanx.Net;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Online;

/// <summary>The lobby against listeners of the test on loopback; every wait is for the step's effect.</summary>
public sealed class LobbySocketTests
{
    /// <summary>
    /// Stores the address before asking for the lobby. The harness is returned too, because the
    /// lobby makes progress through its frames.
    /// </summary>
    private static (GameHarness Game, OnlineLobby Lobby) Make(string address)
    {
        var game = new GameHarness(3);
        PrefKeys.ServerAddress.Set(game.World.Prefs, address);
        return (game, (OnlineLobby)IOnlineLobby.Of(game.World)!);
    }

    /// <summary>Runs frames until the condition holds; the other side works on its own threads meanwhile.</summary>
    private static void Until(GameHarness game, Func<bool> condition, string what)
    {
        // The limit is real time, not game time, since sockets are waited for. A condition that
        // already holds returns without running a frame; a timeout reports the last 8 log lines.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException($"{what}; log: {string.Join(" | ", game.World.Log.Entries.TakeLast(8).Select(e => e.Message))}");
            game.Frame();
            Thread.Yield();
        }
    }

    [Fact]
    public void Without_an_address_the_lobby_is_not_configured_and_a_search_fails_as_unreachable()
    {
        var (game, lobby) = Make("");
        Assert.False(lobby.Configured);
        lobby.Search("eu", "me");
        // The search fails inside the call itself; no frame has run.
        Assert.Equal(OnlineSearchState.Failed, lobby.State);
        Assert.Equal(OnlineLobby.UnreachableKey, lobby.FailureKey);
        PrefKeys.ServerAddress.Set(game.World.Prefs, "127.0.0.1:26910");
        // The same lobby becomes configured once the preference is set; it need not be made again.
        Assert.True(lobby.Configured);
    }

    [Fact]
    public void A_closed_port_is_reported_as_refused()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed at the end of the block, so
        // nothing listens there when the lobby connects.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var (game, lobby) = Make($"127.0.0.1:{port}");
        lobby.Search("eu", "me");
        // Search returns while the attempt is still under way, and the refusal shows up in a later
        // frame.
        Assert.Equal(OnlineSearchState.Connecting, lobby.State);
        Until(game, () => lobby.State == OnlineSearchState.Failed, "the failure");
        Assert.Equal(OnlineLobby.RefusedKey, lobby.FailureKey);
    }

    [Theory]
    [InlineData(false, OnlineLobby.NoServerKey)]
    [InlineData(true, OnlineLobby.MatchLostKey)]
    public void A_search_shows_its_status_and_a_lost_match_fails_it(bool found, string key)
    {
        using var mm = new FakeServer();
        // Accept is not called on it, but its listener is started, so the connection can open and
        // then gets no answer. That keeps the lobby in Joining until the match is lost.
        using var silent = new FakeServer(); // a game server that never answers
        var (game, lobby) = Make($"127.0.0.1:{mm.Port}");
        var changes = 0;
        lobby.Changed += () => changes++;
        lobby.Search("na", "TANKER");
        mm.Accept();
        // Waits with frames running until the bytes are there; Read would block this thread and
        // with it the game.
        Until(game, () => mm.HasData, "the search");
        Assert.Equal(new OnlineSearchMessage("na", "TANKER"), mm.Read<OnlineSearchMessage>());
        mm.Send(new SearchStatusMessage(3, 2));
        Until(game, () => lobby.WaitSeconds == 3, "the status");
        Assert.Equal((OnlineSearchState.Searching, 2), (lobby.State, lobby.Found));
        Assert.True(changes >= 2);
        if (found)
        {
            mm.Send(new MatchFoundMessage(5, "127.0.0.1", silent.Port, 1));
            Until(game, () => lobby.State == OnlineSearchState.Joining, "joining");
        }
        // Both cases send the same message. The lobby's state decides the text: still searching
        // gives NoServerKey, already joining gives MatchLostKey.
        mm.Send(new MatchLostMessage(5));
        Until(game, () => lobby.State == OnlineSearchState.Failed, "the failure");
        Assert.Equal(key, lobby.FailureKey);
    }

    [Theory]
    [InlineData(PartyResult.InParty, null)]
    [InlineData(PartyResult.WrongCode, "PartyWrongCode")]
    [InlineData(PartyResult.Expired, "PartyExpired")]
    [InlineData(PartyResult.Full, "PartyFull")]
    public void Party_requests_bring_the_party_or_its_failure(PartyResult result, string? key)
    {
        using var mm = new FakeServer();
        var (game, lobby) = Make($"127.0.0.1:{mm.Port}");
        lobby.JoinParty(" K7Q2 ");
        mm.Accept();
        Until(game, () => mm.HasData, "the request");
        // The spaces round the typed code are gone from what is sent.
        Assert.Equal(new JoinPartyMessage("K7Q2"), mm.Read<JoinPartyMessage>());
        mm.Send(new PartyStatusMessage(result, result == PartyResult.InParty ? "K7Q2" : "", result == PartyResult.InParty ? 2 : 0, 60));
        // For InParty the code must have arrived too, so the wait cannot end on a Result that has
        // this value before the answer came.
        Until(game, () => lobby.Party.Result == result && (result != PartyResult.InParty || lobby.Party.Code.Length > 0), "the party");
        Assert.Equal(key, lobby.FailureKey);
        // The refusals end here; leaving can be tried from inside a party alone.
        if (result != PartyResult.InParty) return;
        Assert.Equal(2, lobby.Party.Members);
        lobby.LeaveParty();
        Until(game, () => mm.HasData, "the leave");
        mm.Read<LeavePartyMessage>();
        mm.Send(new PartyStatusMessage(PartyResult.Left, "", 0, 0));
        Until(game, () => lobby.Party.Code.Length == 0, "leaving");
        // Leaving also sets FailureKey, although the player asked for it.
        Assert.Equal("PartyLeft", lobby.FailureKey);
    }

    [Fact]
    public async Task A_found_match_is_joined_the_battle_loads_and_follows_its_game_server()
    {
        using var mm = new FakeServer();
        using var gs = new FakeServer(withUdp: true);
        var (game, lobby) = Make($"127.0.0.1:{mm.Port}");
        lobby.Search("eu", "TANKER");
        mm.Accept();
        Until(game, () => mm.HasData, "the search");
        mm.Read<OnlineSearchMessage>();
        // The last value is the token that the client must show to the game server; it is read
        // back from JoinMatchMessage below.
        mm.Send(new MatchFoundMessage(9, "127.0.0.1", gs.Port, 0x7777_0000_1111L));
        Until(game, () => lobby.State == OnlineSearchState.Joining, "joining");

        gs.Accept();
        gs.Send(new WelcomeMessage("Welcome to the server", 4));
        gs.Send(new UdpSessionMessage(0x5eed));
        // The reads follow the client's order of sending: the token first, then the answer to the
        // welcome. Read takes the next frame as the given type, so swapping them breaks the test.
        Assert.Equal(0x7777_0000_1111L, gs.Read<JoinMatchMessage>().Token);
        var hello = gs.Read<WelcomeReceivedMessage>();
        // The 4 is the number given in WelcomeMessage, returned by the client.
        Assert.Equal((4, "TANKER"), (hello.ClaimedId, hello.Username));
        Assert.Equal(OnlineLobby.Loadout(game.World), new EquippedItems(hello.TankEffect, hello.TankSticker, hello.TankSkin));
        // Gives the player seat 2 on map 1 for match 9. The same seat is named in the notice that
        // follows, so TANKER must end up as local id 0.
        gs.Send(new BattleWelcomeMessage(2, 1, 9));
        gs.Send(new SeatJoinedMessage(2, "TANKER", 1000, 0, 0));

        // The first datagram carries the session's slot and secret, and tells the server where to send.
        var received = await gs.Udp!.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The datagram starts with the slot in bytes 0 to 3, which is the 4 from the welcome, and
        // the secret in bytes 4 to 11, as sent in UdpSessionMessage.
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(received.Buffer));
        Assert.Equal(0x5eed, BinaryPrimitives.ReadInt64LittleEndian(received.Buffer.AsSpan(4)));

        // The seat's notice waits in the session until the battle has loaded; no frame runs while it travels.
        Until(game, () => lobby.Session is not null, "the session");
        var session = lobby.Session!;
        Assert.True(SpinWait.SpinUntil(() => !session.Inbox.IsEmpty, TimeSpan.FromSeconds(10)), "the seat's notice arrives");
        Until(game, () => game.World.FindObjectOfType<OnlineBattle>() is not null, "the battle");
        Assert.Equal(SceneCatalog.Map(1), game.World.Scenes.ActiveBuildIndex);
        Assert.Equal(OnlineSearchState.Idle, lobby.State);
        var gm = game.Gm!;
        Assert.Equal(MatchAuthority.Follower, gm.Authority);
        // This frame lets the battle take the waiting seat's notice out of the Inbox.
        game.Frame();
        Assert.Equal("TANKER", gm.client[0]?.Nickname);

        var snapshot = new BattleSnapshotMessage(40, 0, 3, 0, 0, 0, [new BattleSnapshotMessage.Tank(0, 90, 1, 2, 0)], []).ToFrame();
        // Goes back to the address the first datagram came from, the one place where the server
        // learns the client's UDP port.
        gs.Udp.Send(snapshot, received.RemoteEndPoint);
        // Waits without frames, since a frame would empty the Inbox and the arrival could be
        // missed.
        Assert.True(SpinWait.SpinUntil(() => !session.Inbox.IsEmpty, TimeSpan.FromSeconds(10)), "the snapshot arrives");
        game.Frame();
        Assert.Equal(1, session.Stats.SnapshotsReceived);
        Assert.True(session.Stats.BytesDown > snapshot.Length);
        Assert.True(SpinWait.SpinUntil(() => session.Stats.BytesUp > 100, TimeSpan.FromSeconds(10)), "the inputs go out");

        // Leaving the battle leaves the game server.
        game.World.Scenes.LoadScene(SceneCatalog.Login);
        game.Frame();
        // Loading another scene is enough to end the session and take it out of the world's
        // services; the test does not call the lobby for it.
        Assert.True(session.Ended);
        Assert.Null(OnlineSession.Of(game.World));
        // Data sent before the close may still be unread, and ClientClosed takes at most 64 bytes
        // a call, so it is repeated until the end of the stream is reached.
        var watch = Stopwatch.StartNew();
        while (!gs.ClientClosed()) Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the connection closes");
    }
}
