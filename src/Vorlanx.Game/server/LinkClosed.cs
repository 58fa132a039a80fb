namespace Vorlanx.Multiplayer;

/// <summary>Put in a session's inbox when its game server's connection ended.</summary>
public sealed record LinkClosed(string Reason);
