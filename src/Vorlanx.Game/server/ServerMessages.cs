using Vorlanx.Net;

namespace Vorlanx.Multiplayer;

/// <summary>Reads what a matchmaker or game server sends into its message, by id; unknown ids and bad bodies come back null.</summary>
internal static class ServerMessages
{
    /// <summary>The message of a frame's body (id first); null when the id is not one a player is sent or the body is bad.</summary>
    public static object? Decode(int id, byte[] body)
    {
        try
        {
            return (ServerPackets)id switch
            {
                ServerPackets.welcome => Message.Read<WelcomeMessage>(body),
                ServerPackets.spawnPlayer => Message.Read<SpawnPlayerMessage>(body),
                ServerPackets.playerDisconnected => Message.Read<PlayerDisconnectedMessage>(body),
                ServerPackets.bulletShoot => Message.Read<BulletShootMessage>(body),
                ServerPackets.bulletReachedEnemy => Message.Read<BulletReachedEnemyMessage>(body),
                ServerPackets.bulletReachedTeammate => Message.Read<BulletReachedTeammateMessage>(body),
                ServerPackets.udpSession => Message.Read<UdpSessionMessage>(body),
                ServerPackets.matchFound => Message.Read<MatchFoundMessage>(body),
                ServerPackets.matchLost => Message.Read<MatchLostMessage>(body),
                ServerPackets.seatJoined => Message.Read<SeatJoinedMessage>(body),
                ServerPackets.matchState => Message.Read<MatchStateMessage>(body),
                ServerPackets.battleSnapshot => Message.Read<BattleSnapshotMessage>(body),
                ServerPackets.matchResult => Message.Read<MatchResultMessage>(body),
                ServerPackets.battleWelcome => Message.Read<BattleWelcomeMessage>(body),
                ServerPackets.searchStatus => Message.Read<SearchStatusMessage>(body),
                ServerPackets.partyStatus => Message.Read<PartyStatusMessage>(body),
                ServerPackets.replayChunk => Message.Read<ReplayChunkMessage>(body),
                _ => null,
            };
        }
        catch (Exception e) when (e is PacketReadException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }
}
