using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>Dresses the garage's tank model in the equipped skin, sticker and lightning look.</summary>
internal sealed class TankSkinApply : Behaviour
{
    /// <summary>Local scale of a sticker on part 0: flat, its footprint enlarged.</summary>
    public static readonly Vector3 StickerScale = new(2.42f, 0, 2.42f);

    /// <summary>The three painted parts: hull, turret and barrel; part 0 also carries the sticker.</summary>
    public MeshPart[] tankMenuParts { get; set; } = [];
    public Behaviour? tankLightning { get; set; }
    /// <summary>The sticker currently attached, if any.</summary>
    public MeshPart? sticker { get; set; }
    public Model3D? model { get; set; }
    public SkinManager? skins { get; set; }
    /// <summary>The sticker art by id − 2000, and where a sticker sits on part 0.</summary>
    public Decal?[] StickerDecals { get; set; } = [];
    public Pose StickerPose { get; set; } = Pose.Identity;
    /// <summary>The pool of light under the tank, shown with a glowing skin.</summary>
    public MeshPart? glowPool { get; set; }

    /// <summary>Applies the loadout held by <see cref="skins"/>.</summary>
    public void Apply()
    {
        var sm = skins ?? World.FindObjectOfType<SkinManager>(true);
        if (sm is null || model is null || tankMenuParts.Length == 0) return;
        Apply(sm.tankId, sm.stickerId, sm);
    }

    public void Apply(int tankId, int stickerId, SkinManager sm)
    {
        if (model is null || tankMenuParts.Length == 0) return;
        var part0 = tankMenuParts[0];
        if (stickerId > 0)
        {
            if (sticker is not null) model.Remove(sticker);
            sticker = null;
            var index = stickerId - 2000;
            if (index >= 0 && index < StickerDecals.Length && StickerDecals[index] is { } decal)
            {
                var side = MathF.Max(0.05f, decal.Extent * 2.1f);
                sticker = model.Add(new MeshPart("Sticker", MeshShape.Plane, new Vector3(side, 0, side))
                {
                    Decal = decal,
                    Pose = StickerPose.WithScale(StickerScale),
                }, part0);
            }
        }
        if (tankId >= 1000 && sm.MaterialFor(tankId) is { } material)
        {
            Color? glow = tankId >= 4000 ? material.Glow ?? material.Accent : null;
            foreach (var root in tankMenuParts)
                foreach (var p in model.Subtree(root))
                    if (p.Painted)
                    {
                        p.Material = material;
                        p.Glow = glow;
                    }
            if (glowPool is not null)
            {
                glowPool.Visible = glow is not null;
                if (glow is { } g) glowPool.Tint = g.WithAlpha((byte)Math.Max((int)g.A, 150));
            }
        }
        if (tankId == 4003)
        {
            if (tankLightning is not null) tankLightning.Enabled = true;
        }
        else
        {
            if (tankLightning is not null) tankLightning.Enabled = false;
            GameObject.SetActive(false);
            GameObject.SetActive(true);
        }
    }
}
