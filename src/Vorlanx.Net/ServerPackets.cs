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
    /// <summary>Game server to player (TCP): a seat of the battle is taken: its nickname and items (the join notice).</summary>
    seatJoined = 15,
    /// <summary>Game server to player (TCP): the match's stage, countdown, score and the last round's winner.</summary>
    matchState = 16,
    /// <summary>Game server to player (UDP, every tick): every tank and shell of the battle, and the inputs applied.</summary>
    battleSnapshot = 17,
    /// <summary>Game server to player (TCP): the player's kills, deaths and win at the end of the match.</summary>
    matchResult = 18,
    /// <summary>Game server to player (TCP): the seat and map of the battle the player has entered.</summary>
    battleWelcome = 19,
    /// <summary>Matchmaker to player, every second of an online search: seconds waited and people found.</summary>
    searchStatus = 20,
    /// <summary>Matchmaker to player: what became of a party request, and the party as it stands.</summary>
    partyStatus = 21,
    /// <summary>Game server to player (TCP), before the matchResult: one piece of the match's replay file.</summary>
    replayChunk = 22,
}
