using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>
/// The 3D garage of the hangar: a showroom with a lit turntable, the player's tank dressed in the equipped
/// items, and the orbit camera. <c>Garage.Build(world)</c> is all a scene needs.
/// </summary>
internal static class Garage
{
    /// <summary>
    /// The turntable's mesh is centred at half this height, 0.08, so it spans y 0 to 0.16. The tank
    /// is raised by the same amount, so a change here moves both.
    /// </summary>
    public const float PlatformTop = 0.16f;
    /// <summary>
    /// Serves both as the orbit's target and as the point the first camera position is measured
    /// from, so the two views agree.
    /// </summary>
    public static readonly Vector3 OrbitCentre = new(0, 1.05f, 0.55f);
    /// <summary>The first view: in front of the tank and to its right, a little from above.</summary>
    public static readonly Vector3 StartAngles = new(16, 212, 0);

    public static readonly Material Floor = new() { Name = "Garage floor", Base = new Color(38, 41, 48), Accent = new Color(30, 32, 38), Pattern = MaterialPattern.Checker, Scale = 24 };
    public static readonly Material Platform = new() { Name = "Turntable", Base = new Color(58, 63, 72), Accent = new Color(40, 44, 51), Pattern = MaterialPattern.Hex, Scale = 10 };
    public static readonly Material Wall = new() { Name = "Garage wall", Base = new Color(34, 38, 46), Accent = new Color(26, 29, 35), Pattern = MaterialPattern.Checker, Scale = 12 };
    public static readonly Color StripLight = new(150, 205, 255);
    public static readonly Color RingLight = new(60, 200, 255);

    /// <summary>Builds the room, the tank (dressed from the loadout holder, made with the default loadout if none exists) and the camera.</summary>
    public static GarageObjects Build(World world)
    {
        var skins = world.FindObjectOfType<SkinManager>(true) ?? SkinManager.Ensure(world);
        var root = world.CreateObject("Garage");

        var room = BuildRoom(world, root);
        BuildLights(world, root);

        var tank = GarageTank.Build(world, skins, root);
        var model = tank.GetComponent<Model3D>()!;
        model.Pose = Pose.At(new Vector3(0, PlatformTop, 0));
        var apply = tank.GetComponent<TankSkinApply>()!;
        apply.Apply();

        var centre = world.CreateObject("OrbitCentre", root);
        centre.Transform.LocalPosition = OrbitCentre;
        var camObject = world.CreateObject("Main Camera 3D", root);
        var cam = camObject.AddComponent<Camera3D>();
        cam.FieldOfView = 38;
        // Nothing comes nearer than a couple of units: a far near plane keeps depth fine enough for the shadow just above the turntable.
        cam.Near = 0.3f;
        // A tall window keeps the whole tank in sight across.
        cam.MinAspect = 16f / 9f;
        cam.BackgroundColor = new Color(10, 12, 16);
        cam.EulerAngles = StartAngles;
        var orbit = camObject.AddComponent<CameraMovementHangar>();
        orbit.View.maincam = cam;
        orbit.View.targettpos = centre.Transform;
        orbit.View.subject = model;
        orbit.Tuning = CameraMovementHangarTuning.Default with { offset = new Vector3(0, 0, -8.2f), speed = 220, MinAngle = 6 };
        // Placed now, so the first frame already shows the tank.
        cam.Position = OrbitCentre;
        cam.TranslateOwn(orbit.offset);
        return new GarageObjects(root, tank, model, apply, cam, orbit, room);
    }

    private static Model3D BuildRoom(World world, GameObject root)
    {
        var model = world.CreateObject("Room", root).AddComponent<Model3D>();
        // Nearest first, so the host's depth test spares it shading what they hide.
        model.Add(new MeshPart("Turntable", MeshShape.Cylinder, new Vector3(8.4f, PlatformTop, 8.4f)) { Segments = 64, Material = Platform, Pose = Pose.At(new Vector3(0, PlatformTop / 2, 0)) });
        // 18 high and centred at 9, so the wall runs from the floor at 0 up to the ceiling at 18.
        // Its radius is 22.
        model.Add(new MeshPart("Backdrop", MeshShape.Cylinder, new Vector3(44, 18, 44)) { Segments = 48, Open = true, Material = Wall, Pose = Pose.At(new Vector3(0, 9, 0)) });
        model.Add(new MeshPart("Floor", MeshShape.Plane, new Vector3(46, 0, 46)) { Material = Floor });
        // Lifted 0.004 above the floor, because two planes at the same height would flicker
        // against each other.
        model.Add(new MeshPart("FloorGlow", MeshShape.Plane, new Vector3(13, 0, 13)) { Shading = PartShading.SoftGlow, Tint = RingLight.WithAlpha((byte)70), Pose = Pose.At(new Vector3(0, 0.004f, 0)) });
        model.Add(new MeshPart("TurntableRing", MeshShape.Cylinder, new Vector3(8.5f, 0.05f, 8.5f)) { Segments = 64, Open = true, Shading = PartShading.Emissive, Tint = RingLight, Pose = Pose.At(new Vector3(0, 0.03f, 0)) });
        // Spans y 0.153 to 0.173, so 0.013 of the ring stands out above the turntable's top.
        model.Add(new MeshPart("TurntableRim", MeshShape.Cylinder, new Vector3(8.3f, 0.02f, 8.3f)) { Segments = 64, Open = true, Shading = PartShading.Emissive, Tint = RingLight.WithAlpha((byte)150), Pose = Pose.At(new Vector3(0, PlatformTop + 0.003f, 0)) });
        model.Add(new MeshPart("Ceiling", MeshShape.Plane, new Vector3(46, 0, 46)) { Shading = PartShading.Unlit, Tint = new Color(14, 16, 20), Pose = Pose.At(new Vector3(0, 18, 0)) });
        // Tall light panels around the walls and a band of light low on them.
        const int strips = 14;
        for (var i = 0; i < strips; i++)
        {
            // The half step centres each panel in its share of the circle. For i = 0 the angle is
            // 0.5/14 of a turn, about 12.9 degrees, which gives x near 4.9 and z near 21.3. The
            // radius of 21.8 keeps panels just inside the wall, and the same angle as yaw turns
            // their thin side to the centre.
            var angle = (i + 0.5f) / strips * MathF.Tau;
            var (sin, cos) = MathF.SinCos(angle);
            model.Add(new MeshPart("LightStrip", MeshShape.Box, new Vector3(0.35f, 8, 0.12f))
            {
                Shading = PartShading.Unlit,
                Tint = StripLight,
                Pose = Pose.At(new Vector3(sin * 21.8f, 5.2f, cos * 21.8f), new Vector3(0, angle * Mathx.Rad2Deg, 0)),
            });
        }
        model.Add(new MeshPart("WallBand", MeshShape.Cylinder, new Vector3(43.6f, 0.12f, 43.6f)) { Segments = 48, Open = true, Shading = PartShading.Emissive, Tint = RingLight.WithAlpha((byte)160), Pose = Pose.At(new Vector3(0, 0.9f, 0)) });
        return model;
    }

    private static void BuildLights(World world, GameObject root)
    {
        Light3D Light(string name, LightKind kind)
        {
            var l = world.CreateObject(name, root).AddComponent<Light3D>();
            l.Kind = kind;
            return l;
        }
        var ambient = Light("Ambient", LightKind.Ambient);
        ambient.Color = new Color(78, 88, 108);
        ambient.GroundColor = new Color(30, 30, 36);
        ambient.Intensity = 0.9f;

        var key = Light("Key", LightKind.Directional);
        key.Color = new Color(255, 238, 214);
        key.Intensity = 0.95f;
        // A direction points the way the light travels, so this one comes from above and from +x
        // and +z, the side the tank faces.
        key.Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.55f));

        var fill = Light("Fill", LightKind.Directional);
        fill.Color = new Color(120, 170, 255);
        fill.Intensity = 0.3f;
        fill.Direction = Vector3.Normalize(new Vector3(0.8f, -0.35f, 0.2f));

        var rim = Light("Rim", LightKind.Directional);
        rim.Color = new Color(200, 230, 255);
        rim.Intensity = 0.4f;
        rim.Direction = Vector3.Normalize(new Vector3(0.2f, -0.5f, 1f));

        var spot = Light("Spot", LightKind.Spot);
        spot.Color = new Color(255, 246, 232);
        spot.Intensity = 0.6f;
        spot.Position = new Vector3(0, 14, 1);
        // From y 14 and z 1 the slight lean of 0.07 per unit of fall brings the beam to about z
        // 0.02 at the floor, the middle of the turntable.
        spot.Direction = Vector3.Normalize(new Vector3(0, -1, -0.07f));
        spot.InnerAngle = 12;
        spot.OuterAngle = 24;
    }
}
