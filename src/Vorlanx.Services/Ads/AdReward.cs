namespace Vorlanx.Services.Ads;

/// <summary>What the advert network says the player earned; the game decides its own reward.</summary>
public readonly record struct AdReward(string Type, double Amount);
