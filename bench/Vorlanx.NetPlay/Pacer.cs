using System.Diagnostics;

namespace Vorlanx.NetPlay;

/// <summary>
/// Runs headless players' frames (and, for a server in the process, its frames) in real time times
/// <see cref="Speed"/>, on the calling thread: each player one frame every <see cref="HeadlessPlayer.FrameSeconds"/>
/// of game time, the server one every <see cref="ServerFrameSeconds"/>. A machine too slow to keep up skips the
/// time it lost rather than falling further behind, and <see cref="LateFrames"/> counts it.
/// </summary>
public sealed class Pacer(double speed = 1)
{
    public const double ServerFrameSeconds = 1.0 / 30;
    // Behind by more than this, the clock jumps ahead.
    private const double MaxLagSeconds = 0.25;

    public double Speed { get; } = speed > 0 ? speed : throw new ArgumentOutOfRangeException(nameof(speed));

    /// <summary>Times the game clock had to jump ahead because frames could not keep up.</summary>
    public int LateFrames { get; private set; }

    /// <summary>Runs frames until the condition holds; false when the real time runs out first.</summary>
    public bool Run(IReadOnlyList<HeadlessPlayer> players, Action<float>? serverFrame, Func<bool> until, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var frame = players.Count > 0 ? players[0].FrameSeconds : 0.02f;
        double nextPlayer = 0, nextServer = 0;
        while (!until())
        {
            if (clock.Elapsed > timeout) return false;
            var now = clock.Elapsed.TotalSeconds * Speed;
            var ran = false;
            if (serverFrame is not null && now >= nextServer)
            {
                serverFrame((float)ServerFrameSeconds);
                nextServer += ServerFrameSeconds;
                if (now - nextServer > MaxLagSeconds)
                {
                    nextServer = now;
                    LateFrames++;
                }
                ran = true;
            }
            if (now >= nextPlayer)
            {
                foreach (var p in players) p.Frame();
                nextPlayer += frame;
                if (now - nextPlayer > MaxLagSeconds)
                {
                    nextPlayer = now;
                    LateFrames++;
                }
                ran = true;
            }
            if (!ran)
            {
                var next = Math.Min(nextPlayer, serverFrame is null ? double.MaxValue : nextServer);
                var waitMs = (next - now) / Speed * 1000;
                if (waitMs >= 1.5) Thread.Sleep(1);
                else Thread.Yield();
            }
        }
        return true;
    }
}
