using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>Where an online search stands.</summary>
public enum OnlineSearchState
{
    /// <summary>Not searching.</summary>
    Idle,
    /// <summary>Reaching the matchmaker.</summary>
    Connecting,
    /// <summary>In the matchmaker's search; <see cref="IOnlineLobby.WaitSeconds"/> and <see cref="IOnlineLobby.Found"/> count.</summary>
    Searching,
    /// <summary>A match was found: the game server is being reached and the battle loads.</summary>
    Joining,
    /// <summary>The last search failed; <see cref="IOnlineLobby.FailureKey"/> says why.</summary>
    Failed,
}

/// <summary>The player's party as the matchmaker last reported it.</summary>
/// <param name="Code">The party's code; empty when the player is in no party.</param>
/// <param name="Members">People in the party, the player included.</param>
/// <param name="ExpiresAt">Game time (unscaled seconds) when the code stops admitting.</param>
/// <param name="Result">What the last party request came to.</param>
public readonly record struct PartyView(string Code, int Members, double ExpiresAt, Net.PartyResult Result);

/// <summary>
/// The hangar's way to online battles: the search of the matchmaker at <see cref="PrefKeys.ServerAddress"/> and
/// the party. A world service (<see cref="Of"/>); every member is used on the main thread and <see cref="Changed"/> is
/// raised there. When a match is found the lobby itself reaches the game server and loads the battle.
/// </summary>
public interface IOnlineLobby
{
    /// <summary>True when a server address is set, so the online battle can be chosen.</summary>
    bool Configured { get; }

    OnlineSearchState State { get; }

    /// <summary>Whole seconds the matchmaker has searched.</summary>
    int WaitSeconds { get; }

    /// <summary>People searching in the region now, the player and its party included.</summary>
    int Found { get; }

    /// <summary>The text key (of the game's texts) of why the last search or party request failed; null when none did.</summary>
    string? FailureKey { get; }

    PartyView Party { get; }

    /// <summary>Starts an online search in the region (the party comes along).</summary>
    void Search(string region, string nickname);

    /// <summary>Leaves the search.</summary>
    void Cancel();

    void MakeParty();

    void JoinParty(string code);

    void LeaveParty();

    /// <summary>The online battle being joined or played, with its figures; null when there is none.</summary>
    OnlineSession? Session => null;

    /// <summary>Raised whenever anything above changes.</summary>
    event Action? Changed;

    /// <summary>The world's lobby, if it has one.</summary>
    static IOnlineLobby? Of(World world) => world.Services.Get<IOnlineLobby>();
}
