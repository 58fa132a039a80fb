using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Maps;

public class MapTests
{
    private const float TankHalfWidth = 1.15f, TankHalfLength = 1.45f;
    /// <summary>Room a tank needs to turn on the spot.</summary>
    private const float TankRadius = 1.86f;

    public static TheoryData<int> AllMaps => new() { 0, 1, 2, 3, 4 };

    [Fact]
    public void FiveMapsWithNamesAndLayoutsOfTheirOwn()
    {
        var maps = Enumerable.Range(0, 5).Select(MapData.Load).ToList();
        Assert.Equal(5, maps.Select(m => m.Name).Distinct().Count());
        Assert.All(maps, m => Assert.False(string.IsNullOrWhiteSpace(m.Name)));
        var layouts = maps.Select(m => string.Join(";", m.Walls.Skip(4).Select(w => $"{w.Layer}{w.Pos[0]},{w.Pos[1]},{w.Size[0]},{w.Size[1]},{w.Rot}"))).ToList();
        Assert.Equal(5, layouts.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void SixSpawnPointsOnTwoSidesClearOfWallsFacingTheField(int map)
    {
        var data = MapData.Load(map);
        Assert.Contains(data.Walls, w => w.Layer == "Richo");
        Assert.Contains(data.Walls, w => w.Layer == "Thru");
        for (var k = 0; k < 6; k++)
        {
            var s = data.Spawns[k];
            var p = new Vector2(s.Pos[0], s.Pos[1]);
            // Even points on one side, odd points on the other, each facing the far side.
            Assert.True(k % 2 == 0 ? p.X < -data.Size[0] / 4 : p.X > data.Size[0] / 4, $"map {map} spawn {k} at {p}");
            var facing = Mathx.Rotate(Vector2.UnitY, s.Rot);
            Assert.True(facing.X * -MathF.Sign(p.X) > 0.9f, $"map {map} spawn {k} faces {facing}");
            Assert.True(MathF.Abs(p.X) + TankRadius < data.Size[0] / 2 && MathF.Abs(p.Y) + TankRadius < data.Size[1] / 2, $"map {map} spawn {k} off the floor");
            var side = Mathx.Rotate(Vector2.UnitX, s.Rot);
            foreach (var w in data.Walls)
                for (var i = -2; i <= 2; i++)
                    for (var j = -2; j <= 2; j++)
                    {
                        var corner = p + side * (TankHalfWidth * i / 2) + facing * (TankHalfLength * j / 2);
                        Assert.False(Blocked(w, corner, 0.01f), $"map {map} spawn {k} overlaps a wall at {w.Pos[0]},{w.Pos[1]}");
                    }
        }
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void EverySpawnPointCanBeReachedFromEveryOtherByATank(int map)
    {
        var data = MapData.Load(map);
        const float clearance = TankHalfWidth + 0.1f; // a tank squeezes through a gap lengthways
        const float cell = 0.5f;
        var (w, h) = ((int)(data.Size[0] / cell), (int)(data.Size[1] / cell));
        Vector2 Centre(int x, int y) => new(-data.Size[0] / 2 + (x + 0.5f) * cell, -data.Size[1] / 2 + (y + 0.5f) * cell);
        var free = new bool[w, h];
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                free[x, y] = !data.Walls.Any(wall => Blocked(wall, Centre(x, y), clearance));
        (int, int) CellOf(float[] pos) => ((int)((pos[0] + data.Size[0] / 2) / cell), (int)((pos[1] + data.Size[1] / 2) / cell));

        var seen = new bool[w, h];
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(CellOf(data.Spawns[0].Pos));
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            if (x < 0 || y < 0 || x >= w || y >= h || seen[x, y] || !free[x, y]) continue;
            seen[x, y] = true;
            queue.Enqueue((x + 1, y)); queue.Enqueue((x - 1, y)); queue.Enqueue((x, y + 1)); queue.Enqueue((x, y - 1));
        }
        for (var k = 1; k < 6; k++)
        {
            var (x, y) = CellOf(data.Spawns[k].Pos);
            Assert.True(seen[x, y], $"map {map}: spawn {k} cannot be reached from spawn 0");
        }
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void TheSceneBuildsTheMapWithItsSpawnPointsAndWallsOnTheirLayers(int map)
    {
        var world = GameHarness.Battle(map).World;
        var data = MapData.Load(map);
        var sp = world.FindObjectOfType<Spawnpoints>();
        Assert.NotNull(sp);
        Assert.Same(sp, world.FindObjectOfType<GameManager>()!.sp);
        for (var k = 0; k < 6; k++)
            Assert.Equal(new Vector2(data.Spawns[k].Pos[0], data.Spawns[k].Pos[1]), new Vector2(sp!.spawnpoints[k].Position.X, sp.spawnpoints[k].Position.Y));
        var walls = world.Objects.Where(o => o.GetComponent<BoxCollider2D>() is not null && o.Layer is Layers.Richo or Layers.Thru).ToList();
        Assert.Equal(data.Walls.Count, walls.Count);
        Assert.Equal(data.Walls.Count(w => w.Layer == "Thru"), walls.Count(o => o.Layer == Layers.Thru));
        // Shells fly over water but bounce off walls.
        Assert.False(world.Physics.GetLayerCollision(Layers.Bullet, Layers.Thru));
        Assert.True(world.Physics.GetLayerCollision(Layers.Bullet, Layers.Richo));
        Assert.True(world.Physics.GetLayerCollision(Layers.Tank, Layers.Thru));
    }

    /// <summary>Whether a circle at p overlaps the wall's rotated rectangle.</summary>
    private static bool Blocked(MapData.WallDef wall, Vector2 p, float radius)
    {
        var local = Mathx.Rotate(p - new Vector2(wall.Pos[0], wall.Pos[1]), -wall.Rot);
        var dx = MathF.Max(0, MathF.Abs(local.X) - wall.Size[0] / 2);
        var dy = MathF.Max(0, MathF.Abs(local.Y) - wall.Size[1] / 2);
        return dx * dx + dy * dy < radius * radius;
    }

    [Fact]
    public void TheTankFootprintUsedHereMatchesTheTankTemplate()
    {
        var templates = new BattleTemplates(ItemCatalog.Load());
        var world = new World(1);
        var tank = world.Instantiate(templates.Tank);
        var box = tank.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(TankHalfWidth * 2, TankHalfLength * 2), box.Size);
        Assert.True(TankRadius >= new Vector2(TankHalfWidth, TankHalfLength).Length());
    }
}
