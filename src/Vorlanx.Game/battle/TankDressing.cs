using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>Dresses a tank model in a skin, a sticker and the lightning look; shared by battle and networked tanks.</summary>
internal static class TankDressing
{
    /// <summary>The tank's own look when no skin is equipped.</summary>
    public static readonly Material FactoryLook = new()
    {
        Name = "Factory", Base = new Color(122, 128, 120), Accent = new Color(104, 110, 102), Pattern = MaterialPattern.Carbon, Scale = 3,
    };

    /// <summary>Applies the items; returns the sticker object (the previous one when none was made).</summary>
    public static GameObject? Apply(GameObject tank, SkinManager? skins, GameObject?[] parts, Animator? lightning,
        int skin, int stickerId, GameObject? previousSticker, int skinnedParts = 2)
    {
        var world = tank.World;
        var sticker = previousSticker;
        var part0 = parts.Length > 0 ? parts[0] : null;
        if (stickerId > 0 && part0 is not null)
        {
            if (sticker is not null) world.Destroy(sticker);
            sticker = null;
            var template = skins?.StickerFor(stickerId);
            if (template is not null)
            {
                sticker = world.Instantiate(template);
                var localPos = sticker.Transform.LocalPosition;
                var localRot = sticker.Transform.LocalRotation;
                sticker.Transform.SetParent(part0.Transform, false);
                sticker.Transform.LocalPosition = localPos;
                sticker.Transform.LocalRotation = localRot;
                // The decal lies flat on the hull: its footprint is scaled, its height is not.
                sticker.Transform.LocalScale = new Vector3(2.42f, 2.42f, 0);
            }
        }
        if (skin >= 1000 && skins?.MaterialFor(skin) is { } material)
        {
            for (var i = 0; i < Math.Min(skinnedParts, parts.Length); i++)
                foreach (var r in parts[i]?.GetComponentsInChildren<ShapeRenderer>(true) ?? [])
                    if (r.GameObject.Tag != Tags.Decal) r.Material = material;
        }
        if (skin == 4003)
        {
            if (lightning is not null) lightning.Enabled = true;
        }
        else
        {
            if (lightning is not null) lightning.Enabled = false;
            tank.SetActive(false);
            tank.SetActive(true);
        }
        return sticker;
    }
}
