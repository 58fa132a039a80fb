/*
 * Assembles the garage's tank as a tree of mesh parts on one Model3D, then adds the components
 * that shade, light up and dress it. Build adds a parent before its children, because a child's
 * pose is relative to its parent: wheels carry hubs, the hull its fittings, the turret the barrel.
 * Painted parts start in the factory look, and TankSkinApply receives the parts and sticker table
 * it works on. Build does not call Apply; Garage.Build does so after placing the model.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>The garage's tank, made of primitives: tracks and wheels, hull, turret and barrel. It faces +z, its tracks on y = 0.</summary>
internal static class GarageTank
{
    /// <summary>
    /// Parts given one of these four materials are not marked Painted, so the factory look set in
    /// Build passes over them.
    /// </summary>
    public static readonly Material Rubber = new() { Name = "Track", Base = new Color(46, 48, 52), Accent = new Color(28, 29, 32), Pattern = MaterialPattern.Checker, Scale = 22 };
    public static readonly Material Steel = new() { Name = "Steel", Base = new Color(112, 116, 122), Accent = new Color(88, 92, 98), Pattern = MaterialPattern.Carbon, Scale = 8 };
    public static readonly Material DarkMetal = new() { Name = "Dark metal", Base = new Color(52, 55, 60), Accent = new Color(36, 38, 42), Pattern = MaterialPattern.Carbon, Scale = 10 };
    public static readonly Material Grille = new() { Name = "Grille", Base = new Color(40, 42, 46), Accent = new Color(20, 21, 24), Pattern = MaterialPattern.Stripes, Scale = 14 };

    /// <summary>
    /// The hull is 0.42 high and centred 0.21 below this, the turret 0.6 high and centred 0.3 above
    /// it, so the two meet exactly here. Changing it moves both with their children, but not the
    /// tracks.
    /// </summary>
    public const float HullTop = 1.2f;
    /// <summary>The contact shadow's plane: its size and its height above the tracks' bottom.</summary>
    public static readonly Vector3 ShadowSize = new(5.4f, 0, 7.6f);
    /// <summary>
    /// With the tank posed at the turntable's top, 0.16, the shadow lies at 0.18, just clear of the
    /// turntable's glowing rim, which ends at 0.173.
    /// </summary>
    public const float ShadowHeight = 0.02f;
    /// <summary>Where a sticker sits on the hull: the front deck beside the barrel, art upright to a viewer in front.</summary>
    public static readonly Pose StickerPose = Pose.At(new Vector3(0.6f, 0.215f, 1.45f));

    public static GameObject Build(World world, SkinManager? skins, GameObject? parent = null)
    {
        var go = world.CreateObject("TankMenu", parent);
        var model = go.AddComponent<Model3D>();

        // Running gear.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            model.Add(new MeshPart("Track", MeshShape.ChamferedBox, new Vector3(0.62f, 0.78f, 4.5f)) { Chamfer = 0.3f, Material = Rubber, Pose = Pose.At(new Vector3(side * 1.0f, 0.39f, 0)) });
            for (var i = 0; i < 6; i++)
            {
                // Six wheels 0.66 apart run from -1.65 to 1.65, centred on the track.
                var z = -1.65f + i * 0.66f;
                var wheel = model.Add(new MeshPart("Wheel", MeshShape.Cylinder, new Vector3(0.6f, 0.14f, 0.6f)) { Segments = 20, Material = Steel, Pose = Pose.At(new Vector3(side * 1.36f, 0.36f, z), new Vector3(0, 0, 90)) });
                // The wheel's 90 degree roll turns its own +y towards -x, so -side moves the hub
                // outwards on both sides. It reaches 0.12 from the wheel's centre, 0.05 beyond the
                // wheel's face.
                model.Add(new MeshPart("Hub", MeshShape.Cylinder, new Vector3(0.26f, 0.06f, 0.26f)) { Segments = 12, Material = DarkMetal, Pose = Pose.At(new Vector3(0, -side * 0.09f, 0)) }, wheel);
            }
            foreach (var z in (ReadOnlySpan<float>)[-2.0f, 2.0f])
                model.Add(new MeshPart("Sprocket", MeshShape.Cylinder, new Vector3(0.46f, 0.16f, 0.46f)) { Segments = 14, Material = DarkMetal, Pose = Pose.At(new Vector3(side * 1.35f, 0.52f, z), new Vector3(0, 0, 90)) });
        }

        // Hull: part 0.
        var hull = model.Add(new MeshPart("Hull", MeshShape.ChamferedBox, new Vector3(2.5f, 0.42f, 4.3f)) { Chamfer = 0.07f, Painted = true, Pose = Pose.At(new Vector3(0, HullTop - 0.21f, 0)) });
        // Half its width is 0.68 and the tracks' inner faces are at 0.69, so it just fits between
        // them. Its top reaches 0.06 into the hull, leaving no gap.
        model.Add(new MeshPart("LowerHull", MeshShape.Box, new Vector3(1.36f, 0.5f, 4.0f)) { Painted = true, Pose = Pose.At(new Vector3(0, -0.4f, 0)) }, hull);
        // Starts at z 2.15, exactly the hull's front face.
        model.Add(new MeshPart("Glacis", MeshShape.Prism, new Vector3(2.5f, 0.42f, 0.6f)) { Painted = true, Pose = Pose.At(new Vector3(0, 0, 2.45f)) }, hull);
        model.Add(new MeshPart("EngineDeck", MeshShape.Box, new Vector3(1.6f, 0.04f, 0.9f)) { Material = Grille, Pose = Pose.At(new Vector3(0, 0.22f, -1.55f)) }, hull);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            model.Add(new MeshPart("Exhaust", MeshShape.Cylinder, new Vector3(0.16f, 0.3f, 0.16f)) { Segments = 10, Material = DarkMetal, Pose = Pose.At(new Vector3(side * 0.75f, 0.05f, -2.25f), new Vector3(90, 0, 0)) }, hull);
            // A lamp on each front corner of the hull's deck, in a dark housing, its glass facing forward.
            var lamp = model.Add(new MeshPart("HeadlightHousing", MeshShape.Cylinder, new Vector3(0.21f, 0.14f, 0.21f)) { Segments = 12, Material = DarkMetal, Pose = Pose.At(new Vector3(side * 1.0f, 0.34f, 1.9f), new Vector3(90, 0, 0)) }, hull);
            // The housing is pitched 90 degrees, so its own y points forward; the glass spans 0.07
            // to 0.09 there and starts right at the housing's front face.
            model.Add(new MeshPart("Headlight", MeshShape.Cylinder, new Vector3(0.15f, 0.02f, 0.15f)) { Segments = 12, Shading = PartShading.Unlit, Tint = new Color(255, 236, 190), Pose = Pose.At(new Vector3(0, 0.08f, 0)) }, lamp);
        }

        // Turret: part 1.
        var turret = model.Add(new MeshPart("Turret", MeshShape.ChamferedBox, new Vector3(1.75f, 0.6f, 2.1f)) { Chamfer = 0.16f, Painted = true, Pose = Pose.At(new Vector3(0, HullTop + 0.3f, -0.25f)) });
        model.Add(new MeshPart("Mantlet", MeshShape.ChamferedBox, new Vector3(0.7f, 0.42f, 0.36f)) { Chamfer = 0.08f, Painted = true, Pose = Pose.At(new Vector3(0, -0.02f, 1.22f)) }, turret);
        model.Add(new MeshPart("Bustle", MeshShape.ChamferedBox, new Vector3(1.5f, 0.36f, 0.42f)) { Chamfer = 0.05f, Painted = true, Pose = Pose.At(new Vector3(0, -0.04f, -1.26f)) }, turret);
        // Spans 0.30 to 0.48 above the turret's centre, so it stands on the turret's roof.
        var cupola = model.Add(new MeshPart("Cupola", MeshShape.Cylinder, new Vector3(0.56f, 0.18f, 0.56f)) { Segments = 18, Painted = true, Pose = Pose.At(new Vector3(0.42f, 0.39f, -0.35f)) }, turret);
        model.Add(new MeshPart("Hatch", MeshShape.Cylinder, new Vector3(0.46f, 0.05f, 0.46f)) { Segments = 18, Material = DarkMetal, Pose = Pose.At(new Vector3(0, 0.11f, 0)) }, cupola);
        model.Add(new MeshPart("Periscope", MeshShape.Box, new Vector3(0.22f, 0.12f, 0.14f)) { Material = DarkMetal, Pose = Pose.At(new Vector3(0, 0.05f, 0.3f)) }, cupola);
        // The small negative pitch leans the tip backwards, while the foot stays sunk slightly
        // into the roof.
        model.Add(new MeshPart("Antenna", MeshShape.Cylinder, new Vector3(0.035f, 1.5f, 0.035f)) { Segments = 6, Material = DarkMetal, Pose = Pose.At(new Vector3(-0.62f, 1.0f, -0.8f), new Vector3(-8, 0, 0)) }, turret);

        // Barrel: part 2, posed on the turret.
        var barrel = model.Add(new MeshPart("Barrel", MeshShape.Cylinder, new Vector3(0.19f, 2.7f, 0.19f)) { Segments = 16, Painted = true, Pose = Pose.At(new Vector3(0, -0.02f, 2.75f), new Vector3(90, 0, 0)) }, turret);
        model.Add(new MeshPart("Extractor", MeshShape.Cylinder, new Vector3(0.27f, 0.45f, 0.27f)) { Segments = 16, Painted = true, Pose = Pose.At(new Vector3(0, 0.15f, 0)) }, barrel);
        // Along the barrel its y runs towards the muzzle. The barrel ends at 1.35 and the brake
        // begins at 1.34, so they join without a gap.
        model.Add(new MeshPart("MuzzleBrake", MeshShape.ChamferedBox, new Vector3(0.34f, 0.32f, 0.3f)) { Chamfer = 0.05f, Material = DarkMetal, Pose = Pose.At(new Vector3(0, 1.5f, 0)) }, barrel);

        // The factory look until a skin is applied.
        foreach (var p in model.Parts)
            if (p.Painted) p.Material = TankDressing.FactoryLook;

        // Wider and longer than the tracks, so its dark core reaches past them and fades out on the turntable.
        var shadow = model.Add(new MeshPart("Shadow", MeshShape.Plane, ShadowSize) { Shading = PartShading.SoftShadow, Tint = new Color(0, 0, 0, 230), Pose = Pose.At(new Vector3(0, ShadowHeight, 0.1f)) });
        // Lies 0.004 below the shadow so the two planes do not coincide. It starts hidden and is
        // handed to the skin component below.
        var glowPool = model.Add(new MeshPart("GlowPool", MeshShape.Plane, new Vector3(6.5f, 0, 8f)) { Shading = PartShading.SoftGlow, Visible = false, Pose = Pose.At(new Vector3(0, 0.016f, 0.3f)) });

        go.AddComponent<GarageShadow>().shadow = shadow;

        var lightning = go.AddComponent<TankLightning3D>();
        lightning.model = model;
        lightning.surfaces = [hull, turret];
        // Starts switched off, so a tank with no skin applied shows no lightning.
        lightning.Enabled = false;

        var apply = go.AddComponent<TankSkinApply>();
        apply.model = model;
        // The order gives the part numbers noted above: hull 0, turret 1, barrel 2. Keep it in
        // step with code that picks parts by index.
        apply.tankMenuParts = [hull, turret, barrel];
        apply.tankLightning = lightning;
        apply.skins = skins;
        apply.glowPool = glowPool;
        apply.StickerPose = StickerPose;
        apply.StickerDecals = StickerTable(ItemCatalog.Load());
        return go;
    }

    /// <summary>Sticker art by id − 2000, from the catalogue.</summary>
    public static Decal?[] StickerTable(ItemCatalog items)
    {
        // The table is as long as the highest id needs: ids 2001 and 2003 give a length of 4, with
        // slots 0 and 2 left null. An empty catalogue gives -1 and so an empty table.
        var max = items.Stickers.Count == 0 ? -1 : items.Stickers.Max(s => s.Id - 2000);
        var table = new Decal?[max + 1];
        // Ids must be 2000 or above, as a lower one would index below zero and throw. If two
        // stickers share an id, the later one wins.
        foreach (var s in items.Stickers) table[s.Id - 2000] = StickerArt.Decal(s);
        return table;
    }
}
