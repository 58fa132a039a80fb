using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Scenes;

namespace Vorlanx.Replays;

/// <summary>Starts the playback of a recording: the next battle scene of the world plays it.</summary>
public static class ReplayViewer
{
    /// <summary>Seats the next battle of the world with the recording (its scene is then loaded by the caller).</summary>
    public static void Prepare(World world, Replay replay, int startAtRound = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        world.Services.Set(new SeatPlan { Authority = MatchAuthority.Replay, Seed = replay.Seed, Replay = replay, StartAtRound = startAtRound });
    }

    /// <summary>Loads the recording's map and plays it.</summary>
    public static SceneLoad Watch(World world, Replay replay, int startAtRound = 0)
    {
        Prepare(world, replay, startAtRound);
        return world.Scenes.LoadSceneAsync(SceneCatalog.Map(Math.Clamp(replay.Map, 0, SceneCatalog.MapCount - 1)));
    }
}
