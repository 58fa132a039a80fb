using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>Handlers of the messages clients send. They run on the main thread.</summary>
public static class dsServerHandler
{
    /// <summary>A game-server client's reply to its welcome: logged, and the player enters the game.</summary>
    public static void WelcomeReceived(dsPacket _packet, int _fromClient)
    {
        var clientIdCheck = _packet.ReadInt();
        var username = _packet.ReadString();
        var tankSkin = _packet.ReadInt();
        var tankSticker = _packet.ReadInt();
        var tankEffect = _packet.ReadInt();

        if (!dsServer.clients.TryGetValue(_fromClient, out var client)) return;
        ServerLog.Log($"{client.tcp.RemoteAddress} connected succesfully and is now player {_fromClient}");
        ServerLog.Log($"TankSkin: {tankSkin}, TankSticker: {tankSticker}, TankEffect {tankEffect}");
        if (_fromClient != clientIdCheck)
            ServerLog.WriteConsole($"Player {username} ID: {_fromClient} has assumed the wrong ID ({clientIdCheck})");

        // The slot id, never the claimed one, decides whose tank this is; one tank per connection.
        if (!client.HasEnteredGame && client.tcp.IsConnected)
            client.SendIntoGame(username, tankSkin, tankSticker, tankEffect);
    }

    /// <summary>A searching player joins the matchmaker's lobby under its slot id.</summary>
    public static void JoinedSearch(dsPacket _packet, int _fromClient)
    {
        var clientIdCheck = _packet.ReadInt();
        var playerName = _packet.ReadString();
        if (_fromClient != clientIdCheck)
            ServerLog.WriteConsole($"Player {playerName} ID: {_fromClient} has assumed the wrong ID ({clientIdCheck})");
        dsMatchmaker.LobbyConnected(playerName, _fromClient);
    }

    /// <summary>New input states for the slot's tank: [0] forward, [1] backward, [2] right, [3] left, [4] fire.</summary>
    public static void PlayerMovement(dsPacket _packet, int _fromClient)
    {
        var count = _packet.ReadInt();
        // Each state is one byte; a count the message cannot hold is a broken or hostile sender.
        if (count < 0 || count > _packet.UnreadLength())
            throw new PacketReadException("bool", corruptCount: true);
        var inputs = new bool[count];
        for (var i = 0; i < inputs.Length; i++) inputs[i] = _packet.ReadBool();

        if (dsServer.clients.TryGetValue(_fromClient, out var client) && client.LiveTank is { } tank)
            tank.SetInput(inputs);
    }
}
