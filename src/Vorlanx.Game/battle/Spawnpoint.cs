using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>Marks one spawn point of a map; its up axis is the facing of a tank spawned there.</summary>
internal sealed class Spawnpoint : Behaviour
{
}
