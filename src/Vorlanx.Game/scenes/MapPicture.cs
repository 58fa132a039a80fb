using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;
using Vorlanx.Ui;

namespace Vorlanx.Scenes;

/// <summary>A picture of a battle map drawn from its map data: floor, walls, water and spawn points, seen from above.</summary>
internal static class MapPicture
{
    /// <summary>Builds the picture inside <paramref name="parent"/>, as large as fits <paramref name="box"/> at the map's proportions.</summary>
    public static GameObject Build(GameObject parent, string name, MapData map, Vector2 box)
    {
        var width = Math.Max(1, map.Size[0]);
        var height = Math.Max(1, map.Size[1]);
        var scale = MathF.Min(box.X / width, box.Y / height);
        var size = new Vector2(width * scale, height * scale);
        var center = new Vector2(0.5f, 0.5f);

        var floor = UiBuilder.Image(parent, name, center, Vector2.Zero, size,
            map.Floor is { } f ? Color.FromHex(f.Base) : new Color(90, 100, 80), ShapeKind.Rect, 0);
        floor.RaycastTarget = false;
        // The floor's pattern as the battle draws it: the material carries the colours, the image does not tint them.
        if (map.Floor is { } def && Enum.TryParse<MaterialPattern>(def.Pattern, true, out var pattern))
        {
            floor.Material = new Material { Name = name, Base = Color.FromHex(def.Base), Accent = Color.FromHex(def.Accent), Pattern = pattern, Scale = def.Scale };
            floor.Color = Color.White;
        }

        var wallColor = Color.FromHex(map.WallColor);
        var thruColor = Color.FromHex(map.ThruColor);
        var i = 0;
        foreach (var wall in map.Walls)
        {
            var thru = Layers.NameToLayer(wall.Layer) == Layers.Thru;
            var color = wall.Color is null ? (thru ? thruColor : wallColor) : Color.FromHex(wall.Color);
            Wall(floor.GameObject, $"Wall{i++}", new Vector2(wall.Pos[0], wall.Pos[1]) * scale, new Vector2(wall.Size[0], wall.Size[1]) * scale, wall.Rot, color);
        }
        var s = 0;
        foreach (var spawn in map.Spawns)
        {
            var team = s % 2 == 0 ? new Color(110, 160, 255) : new Color(235, 90, 80);
            var dot = UiBuilder.Image(floor.GameObject, $"Spawn{s++}", center, new Vector2(spawn.Pos[0], spawn.Pos[1]) * scale,
                new Vector2(1.6f * scale, 1.6f * scale), team, ShapeKind.Circle, 0);
            dot.RaycastTarget = false;
        }
        return floor.GameObject;
    }

    // The UI draws upright rectangles only: a quarter-turned wall swaps its sides, any other angle is drawn as a
    // row of squares along the wall.
    private static void Wall(GameObject floor, string name, Vector2 position, Vector2 size, float rotation, Color color)
    {
        var center = new Vector2(0.5f, 0.5f);
        var turns = rotation / 90f;
        if (MathF.Abs(turns - MathF.Round(turns)) < 1e-3f)
        {
            if (((int)MathF.Round(turns) & 1) != 0) size = new Vector2(size.Y, size.X);
            UiBuilder.Image(floor, name, center, position, size, color, ShapeKind.Rect, 0).RaycastTarget = false;
            return;
        }
        var radians = rotation * MathF.PI / 180f;
        var along = size.X >= size.Y ? new Vector2(MathF.Cos(radians), MathF.Sin(radians)) : new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        var length = MathF.Max(size.X, size.Y);
        var thickness = MathF.Max(1, MathF.Min(size.X, size.Y));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / thickness * 1.5f));
        for (var k = 0; k < steps; k++)
        {
            var t = steps == 1 ? 0 : (k / (float)(steps - 1) - 0.5f) * (length - thickness);
            UiBuilder.Image(floor, $"{name}.{k}", center, position + along * t, new Vector2(thickness, thickness), color, ShapeKind.Rect, 0).RaycastTarget = false;
        }
    }
}
