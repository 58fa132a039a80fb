namespace Vorlanx.Services.Billing;

/// <summary>A product the game sells; every product of this game is consumable.</summary>
public sealed record ProductDefinition(string Id);
