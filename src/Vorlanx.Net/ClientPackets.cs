namespace Vorlanx.Net;

/// <summary>Message ids sent from a client to a server.</summary>
public enum ClientPackets
{
    welcomeReceived = 1,
    joinedSearch = 2,
    playerMovement = 3,
    /// <summary>Nothing to do: keeps a quiet connection within the servers' idle limit.</summary>
    keepAlive = 4,
    /// <summary>Game server to matchmaker: join the fleet (the fleet key, the game port, the player capacity).</summary>
    fleetRegister = 5,
    /// <summary>Game server to matchmaker, every second: the players it holds.</summary>
    fleetLoad = 6,
    /// <summary>Game server to matchmaker: a match's room has emptied.</summary>
    fleetRoomEnded = 7,
    /// <summary>Player to game server, before welcomeReceived: the token of its match.</summary>
    joinMatch = 8,
    /// <summary>Player to game server (UDP or TCP): its buttons for the latest physics steps, numbered.</summary>
    playerInputs = 9,
    /// <summary>Player to matchmaker: search an online match in a region (also a handshake).</summary>
    onlineSearch = 10,
    /// <summary>Player to matchmaker: stop searching.</summary>
    cancelSearch = 11,
    /// <summary>Player to matchmaker: make a party and get its code.</summary>
    makeParty = 12,
    /// <summary>Player to matchmaker: join the party of a code.</summary>
    joinParty = 13,
    /// <summary>Player to matchmaker: leave the party.</summary>
    leaveParty = 14,
}
