namespace Vorlanx.Multiplayer;

/// <summary>Put in a session's inbox when its game server's connection ended.</summary>
internal sealed record LinkClosed(string Reason);
