namespace Vorlanx.Battle;

/// <summary>Who decides a battle's rules.</summary>
public enum MatchAuthority
{
    /// <summary>This world alone: the player against bots.</summary>
    Local,
    /// <summary>This world, for people playing elsewhere: a game server's room. It has no player of its own.</summary>
    Host,
    /// <summary>A game server elsewhere: this world shows what it decides and predicts the player's own tank.</summary>
    Follower,
    /// <summary>A recording: this world runs the rules from the recorded seed and drives every tank from the recorded buttons.</summary>
    Replay,
}
