namespace Vorlanx.Services.Auth;

/// <summary>The signed-in account: its user id, which keys the player's profile, and its display name.</summary>
public sealed record AuthUser(string UserId, string DisplayName, bool IsAnonymous);
