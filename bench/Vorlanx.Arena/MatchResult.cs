using System.Globalization;
using System.Text;

namespace Vorlanx.Arena;

/// <summary>What one arena match ended with.</summary>
public sealed record MatchResult(int Index, int Map, string MapName, int ScoreOur, int ScoreEnemy, int Rounds, int Draws,
    int[] AiTypes, int[] Kills, int[] Deaths, double GameSeconds, bool Finished)
{
    /// <summary>Rounds whose fight ran to the time-out (a wipe in the break after it may still score).</summary>
    public int TimeOuts { get; init; }

    /// <summary>Game seconds of each round's fight, from its start to the wipe or the time-out.</summary>
    public double[] RoundSeconds { get; init; } = [];

    /// <summary>The longest time, in game seconds, any tank that could play stayed on one spot.</summary>
    public double LongestStill { get; init; }
    /// <summary>Managed bytes the main thread allocated in the frames of the fights (from GO to a round's end), and those frames.</summary>
    public long FightBytes { get; init; }
    public long FightFrames { get; init; }
    /// <summary>The size of the match's replay file.</summary>
    public int ReplayBytes { get; init; }
    /// <summary>Of <see cref="FightBytes"/>, those the physics library allocated (its steps, bodies moved by hand).</summary>
    public long FightPhysicsBytes { get; init; }

    public string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"match {Index + 1,3}  map {Map} {MapName,-12}  score {ScoreOur}:{ScoreEnemy}  rounds {Rounds,2} (draws {Draws}, time-outs {TimeOuts})  ");
        for (var i = 0; i < 4; i++) sb.Append(inv, $" p{i}[ai {AiTypes[i],2}] {Kills[i],2}/{Deaths[i],-2}");
        var minutes = (int)(GameSeconds / 60);
        var seconds = (int)(GameSeconds % 60);
        sb.Append(inv, $"   game {minutes}:{seconds:00}  still {LongestStill,4:F1} s");
        if (!Finished) sb.Append("  UNFINISHED");
        return sb.ToString();
    }
}
