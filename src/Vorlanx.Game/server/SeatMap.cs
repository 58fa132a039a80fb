using Vorlanx.Net;

namespace Vorlanx.Multiplayer;

/// <summary>
/// Seats on the wire (0–3; 0 and 2 team A, 1 and 3 team B) and ids as the client's battle counts them: the player
/// 0, its teammate 2, the enemies 1 and 3. The shift by the own seat keeps teams together.
/// </summary>
internal static class SeatMap
{
    public static int LocalId(int seat, int ownSeat) => (((seat - ownSeat) % 4) + 4) % 4;

    public static int Seat(int localId, int ownSeat) => (localId + ownSeat) % 4;

    /// <summary>The seat that fired a shell: its id is the shooter's seat × 10000 + the shooter's shot count.</summary>
    public static int ShooterSeat(int bulletId) => bulletId / 10000;

    public static int BulletId(int seat, int shotCount) => seat * 10000 + shotCount;

    /// <summary>The round wins of the player's team and of the other.</summary>
    public static (int Ours, int Theirs) Score(MatchStateMessage state, int ownSeat) =>
        ownSeat % 2 == 0 ? (state.ScoreA, state.ScoreB) : (state.ScoreB, state.ScoreA);

    /// <summary>The wire's round winner (1 team A, 2 team B, 0 a draw) as the battle takes it: 1 the player's team, 2 the other, 0 a draw; -1 none.</summary>
    public static int RoundWinner(int wire, int ownSeat) => wire switch
    {
        0 => 0,
        1 => ownSeat % 2 == 0 ? 1 : 2,
        2 => ownSeat % 2 == 0 ? 2 : 1,
        _ => -1,
    };
}
