/*
 * Checks the garage's tank as it is shown: paint, sticker, lightning, placement, first camera view
 * and contact shadow, plus the item catalogue behind them. Tests of the scene get a fresh world
 * from Build, change the loadout through Equip where they need to, and read parts back from
 * TankModel by name. Equip ends with a frame, and the lightning and shadow tests run more, because
 * their assertions read the scene after the world has advanced. The per-skin and per-sticker
 * theories take their cases from the shared Items catalogue, so an item added there is tested
 * without a new case here.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;
using Vorlanx.Hangar;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public class GarageTests
{
    private static readonly ItemCatalog Items = ItemCatalog.Load();

    /// <summary>
    /// Hands back the skin manager along with the garage because Equip needs both. The search
    /// includes inactive objects, and one frame has already run when a test receives the world.
    /// </summary>
    private static (World World, GarageObjects Garage, SkinManager Skins) Build()
    {
        var world = new World(3);
        var garage = Garage.Build(world);
        world.Frame(0.02f);
        return (world, garage, world.FindObjectOfType<SkinManager>(true)!);
    }

    /// <summary>
    /// Puts a loadout on in three steps whose order matters: the ids go to the skin manager as
    /// text, Skin.Apply carries them to the tank, and a frame lets the scene react. The array order
    /// is effect, sticker, tank. Sticker 0 leaves the current sticker in place, so passing 0 does
    /// not remove one put on earlier.
    /// </summary>
    private static void Equip(World w, GarageObjects g, SkinManager sm, int effect, int sticker, int tank)
    {
        string T(int id) => id.ToString(CultureInfo.InvariantCulture);
        sm.LoadMenuSkins([T(effect), T(sticker), T(tank)], "TESTER");
        g.Skin.Apply();
        w.Frame(0.02f);
    }

    /// <summary>
    /// A lazy query: each call walks the parts again, so an assertion sees the model as it is at
    /// that moment.
    /// </summary>
    private static IEnumerable<MeshPart> Painted(GarageObjects g) => g.TankModel.Parts.Where(p => p.Painted);

    public static TheoryData<int> SkinIds => new(Items.Skins.Select(s => s.Id));
    public static TheoryData<int> StickerIds => new(Items.Stickers.Select(s => s.Id));

    [Theory]
    [MemberData(nameof(SkinIds))]
    public void Every_skin_paints_the_hull_turret_and_barrel_and_tier_three_glows(int skin)
    {
        var (w, g, sm) = Build();
        Equip(w, g, sm, 0, 0, skin);
        var material = sm.MaterialFor(skin);
        Assert.NotNull(material);
        Assert.Equal(Items.Skins.Single(s => s.Id == skin).Name, material!.Name);
        // Same, not Equal: the painted parts must share the one material object that the manager
        // returns for this id, not hold look-alikes.
        Assert.All(Painted(g), p => Assert.Same(material, p.Material));
        foreach (var name in new[] { "Hull", "Turret", "Barrel", "Mantlet", "Glacis" })
            Assert.Same(material, g.TankModel.Find(name)!.Material);
        // Tracks, wheels and fittings keep their own look.
        Assert.Same(GarageTank.Rubber, g.TankModel.Find("Track")!.Material);
        Assert.Same(GarageTank.Steel, g.TankModel.Find("Wheel")!.Material);
        // Tier three starts at id 4000, so 3001 must leave Glow null and the pool hidden, while
        // 4000 must set the one and show the other.
        var tier3 = skin >= 4000;
        Assert.All(Painted(g), p => Assert.Equal(tier3, p.Glow is not null));
        Assert.Equal(tier3, g.TankModel.Find("GlowPool")!.Shown);
    }

    /// <summary>
    /// Reads the tank straight after Build, without Equip, so it pins what the garage shows before
    /// any loadout is loaded.
    /// </summary>
    [Fact]
    public void The_starting_loadout_shows_the_first_skin_without_sticker_or_lightning()
    {
        var (_, g, _) = Build();
        Assert.Equal("Field Green", g.TankModel.Find("Hull")!.Material!.Name);
        Assert.Null(g.Skin.sticker);
        Assert.False(g.Skin.tankLightning!.Enabled);
        Assert.False(g.TankModel.Find("GlowPool")!.Shown);
    }

    [Theory]
    [MemberData(nameof(StickerIds))]
    public void Every_sticker_lies_flat_on_the_hull_as_a_decal_of_its_art(int sticker)
    {
        var (w, g, sm) = Build();
        Equip(w, g, sm, 0, sticker, 1000);
        var decal = g.Skin.sticker;
        Assert.NotNull(decal);
        Assert.Same(StickerArt.Decal(Items.Stickers.Single(s => s.Id == sticker)), decal!.Decal);
        Assert.Same(g.Skin.tankMenuParts[0], decal.Parent);
        Assert.Equal(new Vector3(2.42f, 0, 2.42f), decal.Pose.Scale);
        Assert.Equal(MeshShape.Plane, decal.Shape);
        // One decal in the whole model, so equipping must not leave a second sticker part behind.
        Assert.Single(g.TankModel.Parts, p => p.Decal is not null);
        // On the top of the hull, in front of the turret.
        var at = g.TankModel.WorldPoint(decal);
        // The hull's top face is found by stepping 0.21 up from the hull's centre in its own
        // space. The decal must then lie 0.001 to 0.02 above it: at zero the two surfaces would
        // share a plane, and much higher the sticker would float.
        var hullTop = g.TankModel.WorldPoint(g.TankModel.Find("Hull")!, new Vector3(0, 0.21f, 0)).Y;
        Assert.InRange(at.Y - hullTop, 0.001f, 0.02f);
        // Forward is +Z, so the sticker's centre must lie more than one unit ahead of the
        // turret's.
        Assert.True(at.Z > g.TankModel.WorldPoint(g.TankModel.Find("Turret")!).Z + 1);
    }

    [Fact]
    public void Sticker_zero_keeps_the_current_sticker_and_a_new_one_replaces_it()
    {
        var (w, g, sm) = Build();
        Equip(w, g, sm, 0, 2004, 1000);
        var crown = g.Skin.sticker;
        // The skin and effect change here but the sticker id is 0, so the very same sticker object
        // must survive the change.
        Equip(w, g, sm, 3, 0, 3001);
        Assert.Same(crown, g.Skin.sticker);
        Equip(w, g, sm, 3, 2001, 3001);
        Assert.NotSame(crown, g.Skin.sticker);
        // Replacing a sticker has to take the old part out of the model as well, not just point
        // Skin.sticker at the new one.
        Assert.False(g.TankModel.Contains(crown!));
        Assert.Equal("Skull", g.Skin.sticker!.Decal!.Name);
    }

    [Fact]
    public void The_lightning_skin_sets_arcs_crawling_and_any_other_skin_stops_them()
    {
        var (w, g, sm) = Build();
        var lightning = (TankLightning3D)g.Skin.tankLightning!;
        Equip(w, g, sm, 3, 2004, 4003);
        Assert.True(lightning.Enabled);
        // Collects distinct positions only, so an arc that stays put adds nothing after its first
        // frame. Twenty frames of 0.02 s give the arcs 0.4 s to visit more than ten places.
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 20; i++)
        {
            w.Frame(0.02f);
            foreach (var arc in lightning.ArcSegments.Where(a => a.Shown)) seen.Add(g.TankModel.WorldPoint(arc));
        }
        Assert.True(seen.Count > 10, $"the arcs moved through only {seen.Count} places");
        Assert.All(lightning.ArcSegments, a => Assert.Equal(PartShading.Emissive, a.Shading));
        // Skin 4000 is tier three like 4003, which shows that lightning depends on the skin itself
        // and not on its tier.
        Equip(w, g, sm, 0, 0, 4000);
        Assert.False(lightning.Enabled);
        Assert.All(lightning.ArcSegments, a => Assert.False(a.Shown));
        // Switching the lightning off must hide only the arcs; the tank object has to stay active.
        Assert.True(g.Tank.ActiveInHierarchy);
    }

    [Fact]
    public void The_tank_stands_on_the_turntable_with_its_gun_forward_and_wheels_outside_the_tracks()
    {
        var (_, g, _) = Build();
        var m = g.TankModel;
        var track = m.Find("Track")!;
        // Half the track's height below its centre is its underside, which must meet the platform
        // to three decimals: neither sunk in nor hovering.
        Assert.Equal(Garage.PlatformTop, m.WorldPoint(track, new Vector3(0, -track.Size.Y / 2, 0)).Y, 3);
        var turret = m.Find("Turret")!;
        var hull = m.Find("Hull")!;
        Assert.Equal(m.WorldPoint(hull, new Vector3(0, hull.Size.Y / 2, 0)).Y, m.WorldPoint(turret, new Vector3(0, -turret.Size.Y / 2, 0)).Y, 3);
        var barrel = m.Find("Barrel")!;
        // The barrel's length runs along its local Y axis, so its two ends are found at minus and
        // plus half of Size.Y and turned into world points. Comparing those shows how the part is
        // rotated: nearly the full length must lie along +Z, and both ends must have the same
        // height.
        var breech = m.WorldPoint(barrel, new Vector3(0, -barrel.Size.Y / 2, 0));
        var muzzle = m.WorldPoint(barrel, new Vector3(0, barrel.Size.Y / 2, 0));
        Assert.True(muzzle.Z - breech.Z > barrel.Size.Y * 0.99f, "the barrel points forward");
        Assert.Equal(breech.Y, muzzle.Y, 3);
        // The absolute value lets one check cover the wheels on both sides of the tank.
        foreach (var wheel in m.Parts.Where(p => p.Name == "Wheel"))
            Assert.True(MathF.Abs(m.WorldPoint(wheel).X) > 1.0f + track.Size.X / 2, "a wheel hides inside its track");
    }

    [Fact]
    public void The_first_view_frames_the_tank_from_in_front_and_above()
    {
        var (w, g, _) = Build();
        w.Frame(0.02f);
        var cam = g.Camera;
        var aspect = 16f / 9;
        foreach (var name in new[] { "Hull", "Turret", "MuzzleBrake" })
        {
            // The bounds of 0.1 and 0.9 keep each part's centre a tenth of the view away from the
            // edges. The check on Z is needed too, since a point behind the camera can also
            // project to coordinates within those bounds.
            var p = cam.WorldToViewport(g.TankModel.WorldPoint(g.TankModel.Find(name)!), aspect);
            Assert.InRange(p.X, 0.1f, 0.9f);
            Assert.InRange(p.Y, 0.1f, 0.9f);
            Assert.True(p.Z > 0, $"{name} is behind the camera");
        }
        Assert.True(cam.Position.Z > 2 && cam.Position.Y > 2, $"camera at {cam.Position}");
        Assert.Equal(8.2f, Vector3.Distance(cam.Position, Garage.OrbitCentre), 3);
    }

    [Fact]
    public void The_contact_shadow_follows_the_shadows_setting_and_reaches_past_the_tracks()
    {
        var (w, g, _) = Build();
        var shadow = g.TankModel.Find("Shadow")!;
        var quality = Vorlanx.Engine.Rendering.RenderQuality.Of(w);
        // Level 1 hides the shadow, levels 2 and 3 show it. Going back to 1 after 3 proves that
        // the shadow is also taken away again, and the frame after each change lets the scene pick
        // up the new level.
        foreach (var (level, shown) in new[] { (1, false), (3, true), (1, false), (2, true) })
        {
            quality.ShadowLevel = level;
            w.Frame(0.02f);
            Assert.True(shown == shadow.Shown, $"shadows {level}: the contact shadow is {(shadow.Shown ? "shown" : "hidden")}");
        }
        Assert.Equal(PartShading.SoftShadow, shadow.Shading);
        // Its dark middle must show beside the tank, not lie hidden under it.
        var track = g.TankModel.Find("Track")!;
        // Twice the distance from the middle to a track's outer edge is the tank's width across
        // both tracks. With tracks centred 1.0 out and 0.5 wide that would be 2.5, and the shadow
        // would have to be wider than 3.75.
        Assert.True(shadow.Size.X > 2 * (MathF.Abs(g.TankModel.WorldPoint(track).X) + track.Size.X / 2) * 1.5f);
        Assert.True(shadow.Size.Z > track.Size.Z * 1.5f);
        Assert.InRange(g.TankModel.WorldPoint(shadow).Y - Garage.PlatformTop, 0.01f, 0.05f);
    }

    /// <summary>
    /// Ids that must stay in the catalogue. The test below checks only that none is missing, so
    /// adding new ids is free while removing or renumbering one of these fails.
    /// </summary>
    private static readonly int[] SkinsInUse = [1000, 1001, 1002, 1003, 3000, 3001, 4000, 4001, 4002, 4003];
    private static readonly int[] StickersInUse = [2000, 2001, 2002, 2003, 2004];
    private static readonly int[] EffectsInUse = [1, 2, 3];

    [Fact]
    public void The_catalogue_keeps_the_ids_in_use_and_fills_the_case_tables()
    {
        var skins = Items.Skins.Select(s => s.Id).ToHashSet();
        var stickers = Items.Stickers.Select(s => s.Id).ToHashSet();
        var effects = Items.Effects.Select(e => e.Id).ToHashSet();
        // Bots wear 1001–1003, 3000–3001, 4000 and 4003 and stickers 2000–2004; the lightning pack is 2004, 4003 and 3.
        Assert.Empty(SkinsInUse.Except(skins));
        Assert.Empty(StickersInUse.Except(stickers));
        Assert.Empty(EffectsInUse.Except(effects));
        // Two gold cases draw one tier-3, two tier-2, four stickers, three tier-1 skins and two effects each.
        Assert.True(skins.Count(id => id >= 4000) >= 2);
        // Each minimum is the draw per case times two cases: 1 gives 2 tier-three skins, 2 gives 4
        // tier-two, 3 gives 6 tier-one, 4 gives 8 stickers and 2 gives 4 effects.
        Assert.True(skins.Count(id => id is >= 3000 and < 4000) >= 4);
        Assert.True(skins.Count(id => id is >= 1000 and < 2000) >= 6);
        Assert.True(stickers.Count >= 8);
        Assert.True(effects.Count >= 4);
        // Each item looks like itself.
        Assert.Equal(Items.Skins.Count, Items.Skins.Select(s => (s.Base, s.Accent, s.Pattern)).Distinct().Count());
        Assert.Equal(Items.Stickers.Count, Items.Stickers.Select(s => (s.Shape, s.Color)).Distinct().Count());
        Assert.Equal(Items.Stickers.Count, Items.Stickers.Select(s => s.Shape).Distinct().Count());
        // The colours are joined into text so that two effects with the same list of colours
        // compare as equal by content.
        Assert.Equal(Items.Effects.Count, Items.Effects.Select(e => string.Join(",", e.Colors) + e.Shape).Distinct().Count());
        Assert.All(Items.Skins.Where(s => s.Id >= 4000), s => Assert.NotNull(s.Glow));
    }
}
