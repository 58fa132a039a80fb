/*
 * Builds the objects of the server's scene. Bullet and Tank return templates that wrap a factory,
 * so their objects are made when the factory runs on a world, while Arena builds its walls at once
 * in the world it is given. The bullet template has to exist first, since Tank stores it in the
 * dsPlayer of each tank it makes.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Server;

/// <summary>The server scene's templates: the tank, its bullet and the walled arena.</summary>
public static class ServerTemplates
{
    public const float TankMass = 50f;
    public const float TankDamping = 5f;
    public static readonly Vector2 TankSize = new(1f, 1.2f);
    /// <summary>
    /// Measured from the tank's centre along its local y axis. The box reaches 1.2 / 2 = 0.6 and a
    /// bullet's radius is 0.1, so a bullet centred at 0.9 is 0.2 clear of the tank's front.
    /// </summary>
    public const float MuzzleDistance = 0.9f;
    public const float BulletRadius = 0.1f;
    public const float ArenaHalfSize = 20f;

    public static Template Bullet() => new("ServerBullet", world =>
    {
        var go = world.CreateObject("ServerBullet");
        go.Tag = Tags.Bullet;
        go.Layer = Layers.Bullet;
        go.AddComponent(new Rigidbody2D { Mass = 0.05f, IsBullet = true, FixedRotation = true });
        go.AddComponent(new CircleCollider2D { Radius = BulletRadius, Friction = 0f });
        go.AddComponent<dsBullet>();
        return go;
    });

    public static Template Tank(Template bullet) => new("ServerTank", world =>
    {
        var go = world.CreateObject("ServerTank");
        go.Tag = Tags.Tank;
        go.Layer = Layers.Tank;
        go.AddComponent(new Rigidbody2D { Mass = TankMass, LinearDamping = TankDamping, FixedRotation = true });
        go.AddComponent(new BoxCollider2D { Size = TankSize });
        var muzzle = world.CreateObject("ShootPos", go);
        muzzle.Transform.LocalPosition = new Vector3(0f, MuzzleDistance, 0f);
        var player = go.AddComponent<dsPlayer>();
        player.bulletTemplate = bullet;
        player.shootPos = muzzle.Transform;
        return go;
    });

    /// <summary>Four walls around the origin, so tanks and bullets stay on the field.</summary>
    public static GameObject Arena(World world, float halfSize = ArenaHalfSize)
    {
        var root = world.CreateObject("Arena");
        const float thickness = 1f;
        // halfSize is the distance from the origin to a wall's inner face, so centres sit half a
        // thickness further out. For 20, North is centred at y = 20.5 and is 42 wide, from -21 to
        // 21; the extra thickness at each end closes the corners beside the 40-long side walls.
        Wall("North", new Vector2(0, halfSize + thickness / 2), new Vector2(2 * halfSize + 2 * thickness, thickness));
        Wall("South", new Vector2(0, -halfSize - thickness / 2), new Vector2(2 * halfSize + 2 * thickness, thickness));
        Wall("East", new Vector2(halfSize + thickness / 2, 0), new Vector2(thickness, 2 * halfSize));
        Wall("West", new Vector2(-halfSize - thickness / 2, 0), new Vector2(thickness, 2 * halfSize));
        return root;

        void Wall(string name, Vector2 at, Vector2 size)
        {
            var wall = world.CreateObject(name, root);
            wall.Layer = Layers.Richo;
            wall.Transform.Position = new Vector3(at, 0f);
            wall.AddComponent(new BoxCollider2D { Size = size, Friction = 0f });
        }
    }
}
