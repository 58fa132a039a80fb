/*
 * Creates one root object per map and hangs the floor, a wider apron, the walls and six spawn pads
 * under it, then returns the Spawnpoints component that holds the pads' transforms. Positions are
 * local to that root. Sorting orders keep the layers apart: apron -11, floor -10, pads -9, Thru
 * walls -8, other walls -5. An unknown floor pattern or wall layer stops the build with an
 * exception.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Scenes;

/// <summary>Turns map data into floor, walls and spawn points.</summary>
internal static class MapBuilder
{
    /// <summary>How far the ground runs on beyond the map's edge, in world units.</summary>
    public const float ApronWidth = 8;

    /// <summary>
    /// The casts cut off fractions, so a channel of 96 gives 76.8 and is stored as 76; alpha is
    /// kept.
    /// </summary>
    private static Color Dim(Color c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);

    public static Spawnpoints Build(World world, MapData data)
    {
        var root = world.CreateObject($"Map {data.Name}");
        var floor = world.CreateObject("Floor", root);
        var floorShape = floor.AddComponent<ShapeRenderer>();
        floorShape.Shape = ShapeKind.Rect;
        floorShape.Size = new Vector2(data.Size[0], data.Size[1]);
        floorShape.SortingOrder = -10;
        if (data.Floor is { } f)
            floorShape.Material = new Material
            {
                Name = "Floor", Base = Color.FromHex(f.Base), Accent = Color.FromHex(f.Accent),
                Pattern = Enum.Parse<MaterialPattern>(f.Pattern, true), Scale = f.Scale,
            };

        // Ground beyond the arena's edge, so a view that rises past it (to keep a tank clear of the score bar)
        // shows land, not the void.
        var apron = world.CreateObject("Apron", root).AddComponent<ShapeRenderer>();
        apron.Shape = ShapeKind.Rect;
        // The width counts twice per axis, once for each side: a 40 by 30 floor gets a 56 by 46
        // apron.
        apron.Size = floorShape.Size + new Vector2(2 * ApronWidth, 2 * ApronWidth);
        apron.SortingOrder = -11;
        // A map without floor data falls back to a dimmed grey; otherwise this is the same dimmed
        // base that the material below carries.
        apron.Color = Dim(floorShape.Material?.Base ?? new Color(90, 96, 104));
        if (floorShape.Material is { } ground)
            apron.Material = new Material { Name = "Apron", Base = Dim(ground.Base), Accent = Dim(ground.Accent), Pattern = ground.Pattern, Scale = ground.Scale };

        var wallColor = Color.FromHex(data.WallColor);
        var thruColor = Color.FromHex(data.ThruColor);
        var i = 0;
        foreach (var wall in data.Walls)
        {
            // A negative number means the name is no known layer; stopping here names both the map
            // and the layer in the message.
            var layer = Layers.NameToLayer(wall.Layer);
            if (layer < 0) throw new InvalidDataException($"Map '{data.Name}': unknown wall layer '{wall.Layer}'.");
            var go = world.CreateObject($"Wall{i++}", root);
            go.Layer = layer;
            go.Transform.LocalPosition = new Vector3(wall.Pos[0], wall.Pos[1], 0);
            go.Transform.LocalRotation = wall.Rot;
            var size = new Vector2(wall.Size[0], wall.Size[1]);
            var collider = go.AddComponent<BoxCollider2D>();
            collider.Size = size;
            // Tanks are far too slow to cross a wall in one step; shells are still swept against it.
            collider.SweptByBulletsOnly = true;
            var shape = go.AddComponent<ShapeRenderer>();
            shape.Size = size;
            var thru = layer == Layers.Thru;
            shape.Shape = thru ? ShapeKind.RoundedRect : ShapeKind.Rect;
            shape.CornerRadius = 0.6f;
            // A wall's own colour wins; without one, the map's colour for that kind of wall is
            // used.
            var color = wall.Color is null ? (thru ? thruColor : wallColor) : Color.FromHex(wall.Color);
            shape.Color = color;
            // A factor above 1 gives Thru walls a lighter rim, while 0.6 gives the others a darker
            // one.
            shape.Outline = color.Scale(thru ? 1.25f : 0.6f);
            shape.OutlineWidth = thru ? 0.12f : 0.18f;
            shape.Material = thru ? WaterLook(color) : StoneLook(color);
            shape.SortingOrder = thru ? -8 : -5;
        }

        var spawnRoot = world.CreateObject("Spawnpoints", root);
        var sp = spawnRoot.AddComponent<Spawnpoints>();
        for (var k = 0; k < 6; k++)
        {
            // The map needs at least six spawns, as a missing one fails here; entries after the
            // sixth are not read.
            var s = data.Spawns[k];
            var go = world.CreateObject($"Spawnpoint{k}", spawnRoot);
            go.AddComponent<Spawnpoint>();
            go.Transform.LocalPosition = new Vector3(s.Pos[0], s.Pos[1], 0);
            go.Transform.LocalRotation = s.Rot;
            sp.spawnpoints[k] = go.Transform;
            var pad = go.AddComponent<ShapeRenderer>();
            pad.Shape = ShapeKind.Ring;
            pad.Size = new Vector2(4.2f, 4.2f);
            // The colour alternates with the index: pads 0, 2 and 4 are blue, pads 1, 3 and 5 red.
            pad.Color = (k % 2 == 0 ? new Color(150, 190, 255) : new Color(255, 170, 150)).WithAlpha((byte)70);
            pad.SortingOrder = -9;
        }
        return sp;
    }

    private static Material StoneLook(Color c) => new() { Name = "Stone", Base = Color.White, Accent = new Color(205, 205, 210), Pattern = MaterialPattern.Carbon, Scale = 2 };

    private static Material WaterLook(Color c) => new() { Name = "Water", Base = Color.White, Accent = new Color(200, 225, 255), Pattern = MaterialPattern.Waves, Scale = 3 };
}
