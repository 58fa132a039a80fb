namespace Vorlanx.Net;

/// <summary>Message ids sent from a client to a server.</summary>
public enum ClientPackets
{
    welcomeReceived = 1,
    joinedSearch = 2,
    playerMovement = 3,
    /// <summary>Nothing to do: keeps a quiet connection within the servers' idle limit.</summary>
    keepAlive = 4,
}
