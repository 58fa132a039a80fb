using Vorlanx.Engine;
using Vorlanx.Settings;

namespace Vorlanx.Hangar;

/// <summary>The garage on its own, as a scene to look at it, try the catalogue on and measure its drawing.</summary>
internal static class GarageScene
{
    public static void Build(World world)
    {
        var garage = Garage.Build(world);
        var showcase = garage.Root.AddComponent<GarageShowcase>();
        showcase.apply = garage.Skin;
        showcase.skins = garage.Skin.skins;
        // The stored Shadows and Textures settings, as in the hangar.
        garage.Root.AddComponent<ShadowManager>().Hangar = true;
    }
}
