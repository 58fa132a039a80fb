using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Game.Tests.Battle;

namespace Vorlanx.Game.Tests.Bots;

/// <summary>A battle held in its pre-round countdown (no tank can move), with the map's walls cleared away.</summary>
internal sealed class BotField
{
    public BattleFixture F { get; }
    public World World => F.World;
    public GameManager Gm => F.Gm;

    public BotField(int seed = 1, int map = 0, bool clearWalls = true)
    {
        F = new BattleFixture(seed, map);
        if (!F.RunUntil(() => F.Gm.Stage == MatchStage.Countdown, 40)) throw new InvalidOperationException("The round did not start.");
        Gm.SetTimeForTest(100_000);
        if (clearWalls)
            foreach (var go in World.Objects.ToArray())
                if (go.Layer is Layers.Richo or Layers.Thru && go.GetComponent<BoxCollider2D>() is not null) World.Destroy(go);
        F.Frame(); // the new tanks start
    }

    public TankControls Tank(int id) => Gm.tanks[id]!;

    public TankBot Bot(int id) => Brain(Tank(id));

    public static TankBot Brain(TankControls tank) => tank.GetComponent<TankBot>()!;

    /// <summary>Puts a tank at a point, facing a direction (degrees, 0 = up), standing still.</summary>
    public void Place(int id, Vector2 position, float rotation = 0)
    {
        var t = Tank(id);
        t.Transform.Position = new Vector3(position, 0);
        t.Transform.Rotation = rotation;
        t.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
    }

    public GameObject Wall(string layer, Vector2 position, Vector2 size)
    {
        var go = World.CreateObject("TestWall");
        go.Layer = Layers.NameToLayer(layer);
        go.Transform.Position = new Vector3(position, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    /// <summary>A point at a bearing from a tank: 90 is straight ahead, counter-clockwise positive.</summary>
    public static Vector2 AtBearing(Vector2 from, float tankRotation, float bearing, float distance)
    {
        var a = (tankRotation + bearing) * MathF.PI / 180f;
        return from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance;
    }

    /// <summary>Stops any turn in progress and releases every button of a tank the player would drive.</summary>
    public static void Reset(TankBot bot)
    {
        var t = bot.Tank;
        bot.LetGo(); // decisions and turns the brain runs itself
        bot.StopAllCoroutines();
        t.StopAllCoroutines();
        bot.SetForTest(isRotating: false);
        t.Release(TankControls.UpBit | TankControls.DownBit | TankControls.LeftBit | TankControls.RightBit | TankControls.ShootBit);
    }
}
