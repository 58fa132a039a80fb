using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Scenes;

/// <summary>Builds a battle map scene: map, camera, HUD and the match controller.</summary>
internal static class BattleScene
{
    public const float OverviewSize = 30;

    public static void Build(World world, int map)
    {
        var items = ItemCatalog.Load();
        var templates = new BattleTemplates(items);
        SkinManager.Ensure(world, items, templates.Stickers);

        var data = MapData.Load(map);
        var population = world.CreateObject("MapPlayerOrServer").AddComponent<MapPlayerOrServer>();
        population.playerAtributes.Add(new Template($"Map {data.Name}", w => MapBuilder.Build(w, data).Transform.Parent!.GameObject));

        var camObject = world.CreateObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 0, -40);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        // The start view shows the whole map, a little low so the score bar at the top covers none of it.
        cam.OrthographicSize = MathF.Max(OverviewSize, data.Size[1] / 2 * 1.2f);
        camObject.Transform.Position = new Vector3(0, 0.11f * cam.OrthographicSize, -40);
        cam.BackgroundColor = new Color(24, 28, 34);
        camObject.AddComponent<CameraConstantWidth>();

        var killNotice = BattleHud.KillNotice();
        var hud = BattleHud.Build(world, killNotice, BattleHud.ConnectNotice(true), BattleHud.ConnectNotice(false));
        templates.Prewarm(world);
        TreadMarks.For(world);
        world.Prewarm(killNotice, 6);

        var gmObject = world.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.View.clientTemplate = templates.Client;
        gm.View.alertEndRound[0] = BattleHud.RoundBanner("RoundDraw", "RoundDrawSubtitle", new Color(220, 220, 220));
        gm.View.alertEndRound[1] = BattleHud.RoundBanner("RoundWon", "RoundWonSubtitle", new Color(120, 190, 255));
        gm.View.alertEndRound[2] = BattleHud.RoundBanner("RoundLost", "RoundLostSubtitle", TankControls.EnemyTeamColor);
        foreach (var banner in gm.View.alertEndRound) if (banner is not null) world.Prewarm(banner, 2);
    }

    /// <summary>The loadout holder lives across scenes; made on first need with the default loadout.</summary>
}
