using Vorlanx.Engine;

namespace Vorlanx.Multiplayer;

/// <summary>Hands the lobby's socket results to the main thread once a frame; lives across scenes.</summary>
internal sealed class LobbyPump : Behaviour
{
    public OnlineLobby? Lobby { get; set; }

    protected override void Awake() => GameObject.DontDestroyOnLoad = true;

    protected override void Update() => Lobby?.Pump();
}
