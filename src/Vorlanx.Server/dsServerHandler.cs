using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>Handlers of the messages clients send, for the server they arrived at. They run on the main thread.</summary>
public static class dsServerHandler
{
    /// <summary>A game-server client's reply to its welcome: logged, and the player enters the game.</summary>
    public static void WelcomeReceived(dsServer _server, dsPacket _packet, int _fromClient)
    {
        var message = WelcomeReceivedMessage.ReadFields(_packet);

        if (!_server.clients.TryGetValue(_fromClient, out var client)) return;
        var peer = client.tcp.RemoteAddress;
        var connected = $"{peer} connected succesfully and is now player {_fromClient}";
        var wrongId = _fromClient != message.ClaimedId
            ? $"Player {LogText.Peer(message.Username)} ID: {_fromClient} has assumed the wrong ID ({message.ClaimedId})"
            : null;
        if (client.HasEnteredGame)
        {
            // A repeat changes nothing; a peer that sends it over and over costs a line per interval.
            _server.PeerLog.Write(peer, "welcome again", connected);
            if (wrongId is not null) _server.PeerLog.Write(peer, "wrong id", wrongId, PeerLog.Kind.Console);
            return;
        }
        _server.Log.Log(connected);
        _server.Log.Log($"TankSkin: {message.TankSkin}, TankSticker: {message.TankSticker}, TankEffect {message.TankEffect}");
        if (wrongId is not null) _server.Log.WriteConsole(wrongId);

        // The slot id, never the claimed one, decides whose tank this is; one tank per connection.
        if (!client.HasEnteredGame && client.tcp.IsConnected)
            client.SendIntoGame(message.Username, message.TankSkin, message.TankSticker, message.TankEffect);
    }

    /// <summary>A searching player joins the lobby under its slot id; without a matchmaker the search is dropped.</summary>
    public static void JoinedSearch(ServerLog _log, dsMatchmaker? _lobby, dsPacket _packet, int _fromClient)
    {
        var message = JoinedSearchMessage.ReadFields(_packet);
        if (_fromClient != message.ClaimedId)
            _log.WriteConsole($"Player {LogText.Peer(message.PlayerName)} ID: {_fromClient} has assumed the wrong ID ({message.ClaimedId})");
        if (_lobby is null)
        {
            _log.Log($"No matchmaker here for the search of client {_fromClient}; dropped");
            return;
        }
        _lobby.LobbyConnected(message.PlayerName, _fromClient);
    }

    /// <summary>The token of the match a player comes for; it takes the match's seat when it enters the game.</summary>
    public static void JoinMatch(dsServer _server, dsPacket _packet, int _fromClient)
    {
        var message = JoinMatchMessage.ReadFields(_packet);
        if (_server.clients.TryGetValue(_fromClient, out var client) && !client.HasEnteredGame) client.MatchToken = message.Token;
    }

    /// <summary>A person's numbered buttons: they drive only the seat of the slot they came from.</summary>
    public static void PlayerInputs(dsServer _server, dsPacket _packet, int _fromClient)
    {
        var message = PlayerInputsMessage.ReadFields(_packet);
        if (_server.clients.TryGetValue(_fromClient, out var client) && client.HasEnteredGame && client.Room?.Battle is { } battle)
            battle.Inputs(_fromClient, message);
    }

    /// <summary>New input states for the slot's tank: [0] forward, [1] backward, [2] right, [3] left, [4] fire.</summary>
    public static void PlayerMovement(dsServer _server, dsPacket _packet, int _fromClient)
    {
        var message = PlayerMovementMessage.ReadFields(_packet);
        if (_server.clients.TryGetValue(_fromClient, out var client) && client.LiveTank is { } tank)
            tank.SetInput(message.Inputs);
    }
}
