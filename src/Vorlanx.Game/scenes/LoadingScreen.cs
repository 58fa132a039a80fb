/*
 * Assembles the map loading canvas and hands its parts to a LoadingMap component, which it returns
 * to the caller. Pictures and names go into two arrays indexed by map number, so both keep
 * SceneCatalog.MapCount slots even when a map fails to load. Everything is left in its starting
 * state: canvas and pictures inactive, name empty, bar at zero.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Startup;
using Vorlanx.Ui;

namespace Vorlanx.Scenes;

/// <summary>Builds the battle map loading screen ("Canvas Loading"), hidden: one picture per map, its name and a progress bar.</summary>
internal static class LoadingScreen
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static LoadingMap Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, LoadingMap.CanvasName, 100);
        var back = UiBuilder.Stretch(canvas, "Background").AddComponent<UIImage>();
        back.Color = new Color(12, 15, 22);
        var loading = canvas.AddComponent<LoadingMap>();

        UiBuilder.Text(canvas, "Title", Localisation.Of(world).Text("LoadingMapTitle"), Center, new Vector2(0, 400), new Vector2(1100, 80), 56,
            new Color(170, 186, 210), TextAlign.Center, true).Translate("LoadingMapTitle");
        // No translation key here: the text starts empty, and the names gathered in mapNames come
        // from the map data.
        loading.mapName = UiBuilder.Text(canvas, "MapName", "", Center, new Vector2(0, 320), new Vector2(1100, 90), 72, Color.White, TextAlign.Center, true);

        var frame = UiBuilder.Image(canvas, "Frame", Center, new Vector2(0, -10), new Vector2(1060, 560), new Color(30, 36, 50), ShapeKind.RoundedRect, 24);
        frame.RaycastTarget = false;
        loading.maps = new GameObject?[SceneCatalog.MapCount];
        loading.mapNames = new string[SceneCatalog.MapCount];
        for (var m = 0; m < SceneCatalog.MapCount; m++)
        {
            MapData data;
            try
            {
                data = MapData.Load(m);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                // An unreadable map leaves null in maps and an empty name, and the loop goes on;
                // readers of maps must allow for null. Exceptions outside the filter still stop
                // the build.
                world.Log.LogWarning($"The loading picture of map {m} cannot be drawn: {e.Message}");
                loading.mapNames[m] = "";
                continue;
            }
            loading.mapNames[m] = data.Name;
            // Leaves a 20-unit border inside the frame: (1060 - 1020) / 2 across and (560 - 520) /
            // 2 down.
            var picture = MapPicture.Build(frame.GameObject, $"Map{m}", data, new Vector2(1020, 520));
            picture.SetActive(false);
            loading.maps[m] = picture;
        }

        var track = UiBuilder.Image(canvas, "ProgressTrack", Center, new Vector2(0, -350), new Vector2(900, 28), new Color(40, 48, 64), ShapeKind.RoundedRect, 14);
        track.RaycastTarget = false;
        // Same size and corner radius as its parent track, so a full bar covers it exactly.
        var bar = UiBuilder.Image(track.GameObject, "Progress", Center, Vector2.Zero, new Vector2(900, 28), new Color(80, 150, 240), ShapeKind.RoundedRect, 14);
        bar.Fill = ImageFill.Horizontal;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;
        loading.progressBar = bar;

        canvas.SetActive(false);
        return loading;
    }
}
