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
}
