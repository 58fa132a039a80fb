/*
 * Pairs a scene's index and name with the action that builds it.
 */
namespace Vorlanx.Engine;

public sealed record SceneInfo(int BuildIndex, string Name, Action<World> Build);
