/*
 * Checks the five battle maps for distinct layouts, usable spawn points and enough room for a tank
 * to drive and turn. Most tests work on MapData alone, treating walls as rotated rectangles and
 * the tank as a box or a circle, with geometry helpers at the end of the class. Reachability and
 * turning room are found by laying a grid over the floor and flooding it from cell to cell. One
 * test builds the real scene to compare it with the data, and the last ties the tank sizes used
 * here to the tank template.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Maps;

public class MapTests
{
    /// <summary>
    /// Half sizes of the tank's box, which is 2.3 wide and 2.9 long. The half diagonal is about
    /// 1.851, and TankRadius rounds it up to 1.86, so a circle of that radius holds the box at any
    /// heading.
    /// </summary>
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
        // The first four walls are left out, so the maps have to differ in the rest; each
        // remaining wall is written out as text with layer, position, size and rotation.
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
            // A rotation of 0 faces up the Y axis, and Rot turns it from there.
            var facing = Mathx.Rotate(Vector2.UnitY, s.Rot);
            // Multiplying by the opposite sign of X makes the test the same for both sides. A
            // result over 0.9 means the tank faces the far side to within about 26 degrees.
            Assert.True(facing.X * -MathF.Sign(p.X) > 0.9f, $"map {map} spawn {k} faces {facing}");
            Assert.True(MathF.Abs(p.X) + TankRadius < data.Size[0] / 2 && MathF.Abs(p.Y) + TankRadius < data.Size[1] / 2, $"map {map} spawn {k} off the floor");
            var side = Mathx.Rotate(Vector2.UnitX, s.Rot);
            // The tank's box is probed at 25 points, five across by five along, from edge to edge.
            // Each is a circle of radius 0.01, so nearly touching a wall fails too.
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
        // The floor is cut into cells of 0.5, and a cell is free when a circle of the clearance
        // radius at its centre touches no wall. The clearance of 1.25 is half the width plus a
        // margin, so headings are ignored.
        var (w, h) = ((int)(data.Size[0] / cell), (int)(data.Size[1] / cell));
        Vector2 Centre(int x, int y) => new(-data.Size[0] / 2 + (x + 0.5f) * cell, -data.Size[1] / 2 + (y + 0.5f) * cell);
        var free = new bool[w, h];
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                free[x, y] = !data.Walls.Any(wall => Blocked(wall, Centre(x, y), clearance));
        (int, int) CellOf(float[] pos) => ((int)((pos[0] + data.Size[0] / 2) / cell), (int)((pos[1] + data.Size[1] / 2) / cell));

        // Flood fill from spawn 0 through the four neighbours of each cell. After it, seen marks
        // every cell the tank can get to.
        var seen = new bool[w, h];
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(CellOf(data.Spawns[0].Pos));
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Cells are checked when taken out, so one may be queued several times but is expanded
            // once. The bounds come first, because the array reads after them would throw outside
            // the grid.
            if (x < 0 || y < 0 || x >= w || y >= h || seen[x, y] || !free[x, y]) continue;
            seen[x, y] = true;
            queue.Enqueue((x + 1, y)); queue.Enqueue((x - 1, y)); queue.Enqueue((x, y + 1)); queue.Enqueue((x, y - 1));
        }
        // Checking from spawn 0 alone is enough: movement between cells works both ways, so if all
        // the others connect to it, they connect to each other.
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
        // The positions are compared exactly, so the scene must place the points where the data
        // says, without offset or scale.
        for (var k = 0; k < 6; k++)
            Assert.Equal(new Vector2(data.Spawns[k].Pos[0], data.Spawns[k].Pos[1]), new Vector2(sp!.spawnpoints[k].Position.X, sp.spawnpoints[k].Position.Y));
        // Walls are recognised by having a box collider and lying on one of the two wall layers,
        // so other objects do not disturb the count.
        var walls = world.Objects.Where(o => o.GetComponent<BoxCollider2D>() is not null && o.Layer is Layers.Richo or Layers.Thru).ToList();
        Assert.Equal(data.Walls.Count, walls.Count);
        Assert.Equal(data.Walls.Count(w => w.Layer == "Thru"), walls.Count(o => o.Layer == Layers.Thru));
        // Shells fly over water but bounce off walls.
        Assert.False(world.Physics.GetLayerCollision(Layers.Bullet, Layers.Thru));
        Assert.True(world.Physics.GetLayerCollision(Layers.Bullet, Layers.Richo));
        Assert.True(world.Physics.GetLayerCollision(Layers.Tank, Layers.Thru));
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void WhereverATankFitsItHasRoomToTurnWithinHalfItsLength(int map)
    {
        var data = MapData.Load(map);
        var pockets = Pockets(data);
        Assert.True(pockets.Count == 0, $"map {map} ({data.Name}): a tank fits but cannot turn near " +
            string.Join(", ", pockets.Select(p => $"({p.X:F2}, {p.Y:F2})")));
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void WallsEitherMeetOrLeaveRoomForATankBetweenThem(int map)
    {
        // A slot narrower than a tank takes its corner, and a turning tank wedges there.
        var data = MapData.Load(map);
        var slots = new List<string>();
        for (var i = 0; i < data.Walls.Count; i++)
            for (var j = i + 1; j < data.Walls.Count; j++)
            {
                // Each pair is measured once. Up to 0.05 counts as meeting; from there to 2.5, the
                // tank's width of 2.3 plus 0.2, the gap is reported as a slot.
                var gap = Gap(data.Walls[i], data.Walls[j]);
                if (gap > 0.05f && gap < 2 * TankHalfWidth + 0.2f) slots.Add($"({data.Walls[i].Pos[0]}, {data.Walls[i].Pos[1]})-({data.Walls[j].Pos[0]}, {data.Walls[j].Pos[1]}) {gap:F2}");
            }
        Assert.True(slots.Count == 0, $"map {map} ({data.Name}): slots between walls: " + string.Join("; ", slots));
    }

    [Theory]
    [InlineData(2.8f, true)]  // fits lengthways, too narrow to turn: a pocket
    [InlineData(4.0f, false)] // room to turn at the far end
    public void TheTurningSweepFindsANotchNarrowerThanTheTanksDiagonal(float width, bool pocket)
    {
        // The two blocks are 2 wide, so centring them at half the notch's width plus 1 puts their
        // inner faces exactly that width apart. At 2.8 the tank, 2.3 wide, gets in but its
        // diagonal of about 3.7 does not turn; at 4.0 it does.
        var side = width / 2 + 1;
        var data = new MapData
        {
            Size = [20, 20],
            Walls =
            [
                new("Richo", [0, 10.5f], [22, 1]), new("Richo", [0, -10.5f], [22, 1]),
                new("Richo", [10.5f, 0], [1, 22]), new("Richo", [-10.5f, 0], [1, 22]),
                new("Richo", [-side, -5], [2, 10]), new("Richo", [side, -5], [2, 10]), // a notch 5 deep opening upwards
            ],
        };
        var found = Pockets(data);
        Assert.Equal(pocket, found.Count > 0);
        if (pocket) Assert.All(found, p => Assert.True(p.Y < 0 && MathF.Abs(p.X) < width / 2, $"{p} is not in the notch"));
    }

    /// <summary>
    /// Sweeps the tank's body over the floor: at every point where it fits at some heading, it must reach a point
    /// with room for a full turn on the spot by moving less than half its length. A gap or notch narrower than the
    /// tank's diagonal but deep enough to take it fails: a tank driving in nose first cannot turn round there.
    /// Gives one point per pocket found.
    /// </summary>
    private static List<Vector2> Pockets(MapData data)
    {
        const float cell = 0.25f;
        var (w, h) = ((int)(data.Size[0] / cell), (int)(data.Size[1] / cell));
        Vector2 Centre(int x, int y) => new(-data.Size[0] / 2 + (x + 0.5f) * cell, -data.Size[1] / 2 + (y + 0.5f) * cell);
        // fits marks cells where the tank can stand at some heading. steps counts the moves to the
        // nearest cell with room for a full turn: 0 for such a cell itself, -1 while none has been
        // reached.
        var fits = new bool[w, h];
        var steps = new int[w, h];
        var queue = new Queue<(int X, int Y)>();
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
            {
                var c = Centre(x, y);
                var near = data.Walls.Min(wall => Distance(wall, c));
                steps[x, y] = -1;
                // Three cases by distance to the nearest wall. From TankRadius up, any heading
                // fits and the cell seeds the search. Below half the width, none fits. In between,
                // headings are tried every 7.5 degrees up to 180, which is enough because the box
                // looks the same after half a turn.
                if (near >= TankRadius)
                {
                    fits[x, y] = true;
                    steps[x, y] = 0;
                    queue.Enqueue((x, y));
                }
                else if (near >= TankHalfWidth)
                    for (var heading = 0f; heading < 180 && !fits[x, y]; heading += 7.5f)
                        fits[x, y] = data.Walls.All(wall => !BoxesOverlap(c, heading, wall));
            }
        // A breadth-first search from all the turning cells at once, so the first visit to a cell
        // gives its smallest number of steps. A diagonal move counts as one step, and the search
        // passes only through cells where the tank fits.
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                {
                    var (nx, ny) = (x + dx, y + dy);
                    // The bounds are tested before the arrays are read. A cell with steps of 0 or
                    // more has been reached already, which also skips the cell itself.
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || !fits[nx, ny] || steps[nx, ny] >= 0) continue;
                    steps[nx, ny] = steps[x, y] + 1;
                    queue.Enqueue((nx, ny));
                }
        }
        var pockets = new List<Vector2>();
        // A cell is in a pocket when no turning cell was reached or it is too far off. With cells
        // of 0.25, five steps make 1.25 and pass, while six make 1.5, over the limit of 1.45.
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                if (fits[x, y] && (steps[x, y] < 0 || steps[x, y] * cell > TankHalfLength))
                {
                    var c = Centre(x, y);
                    // Points within 2 units of one already listed are taken as the same pocket,
                    // which keeps the failure message short.
                    if (pockets.All(p => Vector2.Distance(p, c) > 2)) pockets.Add(c);
                }
        return pockets;
    }

    /// <summary>The shortest distance between two walls' outlines (0 when they touch or overlap).</summary>
    private static float Gap(MapData.WallDef a, MapData.WallDef b) => MathF.Min(OutlineDistance(a, b), OutlineDistance(b, a));

    /// <summary>
    /// Walks points along all four sides of the first wall and keeps the smallest distance to the
    /// second. Gap calls it both ways round, because the nearest point may be a corner of either
    /// wall.
    /// </summary>
    private static float OutlineDistance(MapData.WallDef from, MapData.WallDef to)
    {
        var best = float.MaxValue;
        var (hx, hy) = (from.Size[0] / 2, from.Size[1] / 2);
        var centre = new Vector2(from.Pos[0], from.Pos[1]);
        // Steps of 0.02 give about fifty samples a side; the limit just over 1 keeps rounding from
        // dropping the far corner.
        for (var t = 0f; t <= 1.0001f; t += 0.02f)
            foreach (var local in new[] { new Vector2(-hx + 2 * hx * t, -hy), new Vector2(-hx + 2 * hx * t, hy), new Vector2(-hx, -hy + 2 * hy * t), new Vector2(hx, -hy + 2 * hy * t) })
                best = MathF.Min(best, Distance(to, centre + Mathx.Rotate(local, from.Rot)));
        return best;
    }

    /// <summary>Distance from p to the wall's rotated rectangle (0 inside).</summary>
    private static float Distance(MapData.WallDef wall, Vector2 p)
    {
        // Turning the point back by the wall's rotation lets the wall be treated as upright. For a
        // wall of size 2 by 10, a local point at (4, 0) gives dx 3 and dy 0, a distance of 3.
        var local = Mathx.Rotate(p - new Vector2(wall.Pos[0], wall.Pos[1]), -wall.Rot);
        var dx = MathF.Max(0, MathF.Abs(local.X) - wall.Size[0] / 2);
        var dy = MathF.Max(0, MathF.Abs(local.Y) - wall.Size[1] / 2);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Whether a tank's body at p, turned by the heading (degrees), overlaps the wall (separating axes).</summary>
    private static bool BoxesOverlap(Vector2 p, float heading, MapData.WallDef wall)
    {
        // Axes 0 and 1 are the tank's own and 2 and 3 the wall's. The loop relies on that order,
        // and for two rectangles these four directions are enough to decide.
        Span<Vector2> axes = [Mathx.Rotate(Vector2.UnitX, heading), Mathx.Rotate(Vector2.UnitY, heading),
            Mathx.Rotate(Vector2.UnitX, wall.Rot), Mathx.Rotate(Vector2.UnitY, wall.Rot)];
        var centre = new Vector2(wall.Pos[0], wall.Pos[1]) - p;
        foreach (var axis in axes)
        {
            // tank and box are half the lengths of the two shadows on the axis. If the centres lie
            // at least their sum apart, the axis separates the shapes, so boxes that only touch do
            // not overlap.
            var tank = TankHalfWidth * MathF.Abs(Vector2.Dot(axes[0], axis)) + TankHalfLength * MathF.Abs(Vector2.Dot(axes[1], axis));
            var box = wall.Size[0] / 2 * MathF.Abs(Vector2.Dot(axes[2], axis)) + wall.Size[1] / 2 * MathF.Abs(Vector2.Dot(axes[3], axis));
            if (MathF.Abs(Vector2.Dot(centre, axis)) >= tank + box) return false;
        }
        return true;
    }

    /// <summary>Whether a circle at p overlaps the wall's rotated rectangle.</summary>
    private static bool Blocked(MapData.WallDef wall, Vector2 p, float radius)
    {
        var local = Mathx.Rotate(p - new Vector2(wall.Pos[0], wall.Pos[1]), -wall.Rot);
        var dx = MathF.Max(0, MathF.Abs(local.X) - wall.Size[0] / 2);
        var dy = MathF.Max(0, MathF.Abs(local.Y) - wall.Size[1] / 2);
        // Squares are compared, which saves the root. A wall exactly at the radius does not block,
        // while a point inside the wall has distance 0 and blocks for any radius above 0.
        return dx * dx + dy * dy < radius * radius;
    }

    [Fact]
    public void TheTankFootprintUsedHereMatchesTheTankTemplate()
    {
        var templates = new BattleTemplates(ItemCatalog.Load());
        var world = new World(1);
        var tank = world.Instantiate(templates.Tank);
        var box = tank.GetComponent<BoxCollider2D>()!;
        // The collider holds full sizes, so the half sizes are doubled. If the template's box
        // changes, this fails and the constants above must follow, or the map checks would measure
        // the wrong tank.
        Assert.Equal(new Vector2(TankHalfWidth * 2, TankHalfLength * 2), box.Size);
        Assert.True(TankRadius >= new Vector2(TankHalfWidth, TankHalfLength).Length());
    }
}
