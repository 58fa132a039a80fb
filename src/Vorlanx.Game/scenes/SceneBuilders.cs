using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Scenes;

/// <summary>Hands each scene of <see cref="SceneCatalog"/> its builder.</summary>
public static class SceneBuilders
{
    public static void Register(World world)
    {
        world.Scenes.Register(SceneCatalog.Logo, SceneCatalog.LogoName, LogoScene.Build);
        world.Scenes.Register(SceneCatalog.Login, SceneCatalog.LoginName, LoginScene.Build);
        world.Scenes.Register(SceneCatalog.Hangar, SceneCatalog.HangarName, StartedDirectly(HangarScene.Build));
        for (var map = 0; map < SceneCatalog.MapCount; map++)
        {
            var m = map;
            world.Scenes.Register(SceneCatalog.Map(m), SceneCatalog.MapName(m), StartedDirectly(w => BattleScene.Build(w, m)));
        }
        world.Scenes.Register(SceneCatalog.Garage, SceneCatalog.GarageName, StartedDirectly(Vorlanx.Hangar.GarageScene.Build));
    }

    /// <summary>A scene that can be started without the login scene before it still gets the first-launch defaults.</summary>
    private static Action<World> StartedDirectly(Action<World> build) => w =>
    {
        FirstLaunch.ApplyOnDirectStart(w);
        build(w);
    };
}
