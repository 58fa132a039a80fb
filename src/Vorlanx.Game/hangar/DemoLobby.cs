using Vorlanx.Engine;
using Vorlanx.Multiplayer;
using Vorlanx.Net;

namespace Vorlanx.Hangar;

/// <summary>
/// A lobby with no server behind it, for showing the online screens (the desktop's --demo-lobby): a search
/// connects for a second and a half, counts its wait and the players found, finds a match after 20 s and then
/// fails as if no game server were free; a party gets a code that admits for five minutes, and joining any code
/// makes a party of two.
/// </summary>
public sealed class DemoLobby(World world) : IOnlineLobby
{
    public const double ConnectSeconds = 1.5;
    public const int MatchAfterSeconds = 20;
    public const double JoiningSeconds = 4;
    public const double CodeSeconds = 300;
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private double _searchFrom = double.NaN;
    private string? _failure;

    public bool Configured => true;

    private double Now => world.Clock.UnscaledTime;
    private double Since => Now - _searchFrom;

    public OnlineSearchState State =>
        _failure is not null && double.IsNaN(_searchFrom) ? OnlineSearchState.Failed
        : double.IsNaN(_searchFrom) ? OnlineSearchState.Idle
        : Since < ConnectSeconds ? OnlineSearchState.Connecting
        : Since < ConnectSeconds + MatchAfterSeconds ? OnlineSearchState.Searching
        : Since < ConnectSeconds + MatchAfterSeconds + JoiningSeconds ? OnlineSearchState.Joining
        : Fail("OnlineNoServer");

    public int WaitSeconds => double.IsNaN(_searchFrom) ? 0 : Math.Clamp((int)(Since - ConnectSeconds), 0, MatchAfterSeconds);

    public int Found => double.IsNaN(_searchFrom) ? 0 : Math.Min(4, Math.Max(1, Party.Members) + WaitSeconds / 5);

    public string? FailureKey => _failure;

    public PartyView Party { get; private set; }

    public event Action? Changed;

    public void Search(string region, string nickname)
    {
        _failure = null;
        _searchFrom = Now;
        Changed?.Invoke();
    }

    public void Cancel()
    {
        _searchFrom = double.NaN;
        Changed?.Invoke();
    }

    public void MakeParty()
    {
        var code = string.Concat(Enumerable.Range(0, PartyCode.Length).Select(_ => Alphabet[world.Rng.Int(0, Alphabet.Length - 1)]));
        Party = new PartyView(code, 1, Now + CodeSeconds, PartyResult.InParty);
        Changed?.Invoke();
    }

    public void JoinParty(string code)
    {
        Party = new PartyView(code, 2, Now + CodeSeconds, PartyResult.InParty);
        Changed?.Invoke();
    }

    public void LeaveParty()
    {
        Party = new PartyView("", 0, 0, PartyResult.Left);
        Changed?.Invoke();
    }

    private OnlineSearchState Fail(string key)
    {
        // Read from a property: the screens that poll see it; no event from inside a getter.
        _failure = key;
        _searchFrom = double.NaN;
        return OnlineSearchState.Failed;
    }
}
