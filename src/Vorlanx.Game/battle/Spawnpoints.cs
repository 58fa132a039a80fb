/*
 * Fills the four round slots from the six map points, slots 0 and 2 from one side and 1 and 3 from
 * the other. The side draw is made once and kept in startingSpawn; from round 7 on the two sides
 * swap.
 */
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>The six spawn points of a map (0, 2, 4 on one side, 1, 3, 5 on the other) and the choice per round.</summary>
public sealed class Spawnpoints : Behaviour
{
    public Transform[] spawnpoints { get; set; } = new Transform[6];
    public Transform[] Spawns { get; set; } = new Transform[4];
    public int startingSpawn { get; set; } = -1;

    public void GenerateSpawns(int round)
    {
        var rng = FindObjectOfType<GameManager>()?.Rules ?? World.Rng;
        if (startingSpawn == -1) startingSpawn = rng.Int(0, 1);
        var localOnEven = (startingSpawn == 1 && round < 7) || (startingSpawn == 0 && round >= 7);
        var (evenFirst, evenSecond) = localOnEven ? (0, 2) : (1, 3);
        var (oddFirst, oddSecond) = localOnEven ? (1, 3) : (0, 2);

        var a = rng.Int(0, 2);
        Spawns[evenFirst] = spawnpoints[2 * a];
        Spawns[evenSecond] = spawnpoints[2 * ((a + 1) % 3)];

        // Draws odd point 1, 3 or 5, then the next one, wrapping round: b = 3 gives 5 and 1.
        var b = rng.Int(1, 3);
        Spawns[oddFirst] = spawnpoints[2 * b - 1];
        Spawns[oddSecond] = spawnpoints[b == 3 ? 1 : 2 * b + 1];
    }
}
