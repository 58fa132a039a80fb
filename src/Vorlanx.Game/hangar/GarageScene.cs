using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>The garage on its own, as a scene to look at it and to measure its drawing.</summary>
public static class GarageScene
{
    public const int BuildIndex = 8;
    public const string Name = "garage";

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, w => Garage.Build(w));
}
