/*
 * Stands in for the online lobby without a network: calls from the hangar are written to Calls in
 * order, and the test plays the matchmaker's part through Set and Answer.
 */
using Vorlanx.Multiplayer;
using Vorlanx.Net;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>A lobby the test sets by hand; it records what the hangar asked of it.</summary>
internal sealed class FakeLobby : IOnlineLobby
{
    public bool Configured { get; set; } = true;
    public OnlineSearchState State { get; private set; }
    public int WaitSeconds { get; private set; }
    public int Found { get; private set; }
    public string? FailureKey { get; private set; }
    public PartyView Party { get; private set; } = new("", 0, 0, PartyResult.Left);
    public event Action? Changed;

    public List<string> Calls { get; } = new();

    public void Search(string region, string nickname)
    {
        Calls.Add($"Search {region} {nickname}");
        // Raises Changed before Search returns, so a listener sees Connecting within the call
        // itself.
        Set(OnlineSearchState.Connecting);
    }

    public void Cancel()
    {
        Calls.Add("Cancel");
        Set(OnlineSearchState.Idle);
    }

    /// <summary>
    /// Only records the request; Party stays as it was until the test calls Answer.
    /// </summary>
    public void MakeParty() => Calls.Add("MakeParty");

    public void JoinParty(string code) => Calls.Add($"JoinParty {code}");

    public void LeaveParty() => Calls.Add("LeaveParty");

    /// <summary>What the matchmaker reported last, as the real lobby would hold it.</summary>
    public void Set(OnlineSearchState state, int wait = 0, int found = 0, string? failure = null)
    {
        (State, WaitSeconds, Found) = (state, wait, found);
        // A null failure keeps the earlier key, so it outlasts later state changes. Changed comes
        // last, when listeners can read the new values.
        if (failure is not null) FailureKey = failure;
        Changed?.Invoke();
    }

    public void Answer(PartyView party, string? failure = null)
    {
        Party = party;
        if (failure is not null) FailureKey = failure;
        Changed?.Invoke();
    }
}
