namespace Vorlanx.Domain;

/// <summary>A decided round: the winner (1 the player's team, 2 the other, 0 a draw), the score after it and the battle step it ended in.</summary>
public readonly record struct RoundResult(int Winner, int Ours, int Theirs, long Step);
