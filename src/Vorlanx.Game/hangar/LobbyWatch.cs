using Vorlanx.Multiplayer;

namespace Vorlanx.Hangar;

/// <summary>Where an online search stands for the searching panel, by the lobby's state.</summary>
internal enum LobbyStep
{
    /// <summary>The lobby is still idle: the search has not begun there yet.</summary>
    NotBegun,
    /// <summary>The lobby is connecting, searching or has found the match.</summary>
    Searching,
    /// <summary>No lobby, or the lobby is idle again after it had begun (a party member cancelled, say).</summary>
    Ended,
    /// <summary>The lobby failed; its failure key says why.</summary>
    Failed,
}

/// <summary>Follows the lobby through one online search: whether it has begun, ended or failed, and what the panel last showed.</summary>
internal sealed class LobbyWatch
{
    private bool _begun;
    private (OnlineSearchState, int, int, string) _shown;

    /// <summary>A new search: nothing begun, nothing shown.</summary>
    public void Begin()
    {
        _begun = false;
        _shown = default;
    }

    /// <summary>The step for the lobby's state, null without a lobby.</summary>
    public LobbyStep Step(OnlineSearchState? state)
    {
        switch (state)
        {
            case null: return LobbyStep.Ended;
            case OnlineSearchState.Failed: return LobbyStep.Failed;
            case OnlineSearchState.Idle: return _begun ? LobbyStep.Ended : LobbyStep.NotBegun;
            default:
                _begun = true;
                return LobbyStep.Searching;
        }
    }

    /// <summary>True when the state, wait, players found or language differ from what the panel shows; they are then what it shows.</summary>
    public bool ShowsNew(OnlineSearchState state, int waitSeconds, int found, string language)
    {
        var shown = (state, waitSeconds, found, language);
        if (shown == _shown) return false;
        _shown = shown;
        return true;
    }
}
