using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Replays;

namespace Vorlanx.Battle;

/// <summary>Starts the playback of a recording: the next battle scene of the world plays it.</summary>
public static class ReplayViewer
{
    /// <summary>Seats the next battle of the world with the recording (its scene is then loaded by the caller).</summary>
    public static void Prepare(World world, Replay replay, int startAtRound = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        // The recording says when a hosted battle's people had come: the plan waits for that, however long.
        world.Services.Set(new SeatPlan { Authority = MatchAuthority.Replay, Seed = replay.Seed, Replay = replay, StartAtRound = startAtRound, WaitSeconds = float.MaxValue });
    }

    /// <summary>The recording's map, played at the end of this frame.</summary>
    public static void Watch(World world, Replay replay, int startAtRound = 0)
    {
        Prepare(world, replay, startAtRound);
        world.Scenes.LoadScene(SceneOf(replay));
    }

    /// <summary>The build index of the recording's battle scene.</summary>
    public static int SceneOf(Replay replay) => SceneCatalog.Map(Math.Clamp(replay?.Map ?? 0, 0, SceneCatalog.MapCount - 1));
}
