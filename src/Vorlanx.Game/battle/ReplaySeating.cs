using Vorlanx.Replays;

namespace Vorlanx.Battle;

internal static class ReplaySeating
{
    /// <summary>Gives a participant entry the recording's identity for the seat.</summary>
    public static void Seat(this Replay replay, Clients entry, int seat)
    {
        if (seat < 0 || seat >= replay.Seats.Length || replay.Seats[seat] is not { } s) return;
        entry.Initialize(s.Nickname, s.TankSkin, s.TankSticker, s.TankEffect, seat);
        entry.aiType = s.AiType;
    }
}
