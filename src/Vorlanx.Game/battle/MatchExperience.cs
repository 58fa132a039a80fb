namespace Vorlanx.Battle;

/// <summary>The experience a match adds to the profile, as the result write stores it.</summary>
internal static class MatchExperience
{
    public const int PerKill = 50;
    public const int PerDeath = 10;
    public const int ForWin = 250;
    public const int ForLoss = 100;

    public static int Earned(int kills, int deaths, bool isWin) =>
        PerKill * kills + PerDeath * deaths + (isWin ? ForWin : ForLoss);
}
