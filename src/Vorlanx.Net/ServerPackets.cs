namespace Vorlanx.Net;

/// <summary>Message ids sent from a server to a client.</summary>
public enum ServerPackets
{
    welcome = 1,
    welcomeMatch = 1,
    spawnPlayer = 2,
    connectedPlayer = 3,
    playerPosition = 4,
    playerDisconnected = 5,
    bulletShoot = 6,
    bulletPosition = 7,
    bulletReachedEnemy = 8,
    bulletReachedTeammate = 9,
    /// <summary>The game server's secret for this connection's datagrams (TCP, after the welcome).</summary>
    udpSession = 10,
    /// <summary>Every tank and bullet of the receiver's room, once per tick (UDP).</summary>
    roomSnapshot = 11,
    /// <summary>Matchmaker to game server: hold a room for a match, admitting the holders of these tokens.</summary>
    fleetAllocate = 12,
    /// <summary>Matchmaker to player: the match's room, the game server to play it on and the player's token.</summary>
    matchFound = 13,
    /// <summary>Matchmaker to player: the game server of the match stopped answering.</summary>
    matchLost = 14,
}
