using System.Globalization;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>In the garage on its own: the arrow keys try on every skin (left, right) and sticker (up, down) of the catalogue.</summary>
internal sealed class GarageShowcase : Behaviour
{
    public TankSkinApply? apply { get; set; }
    public SkinManager? skins { get; set; }
    private int[] _skinIds = [];
    private int[] _stickerIds = [];

    protected override void Start()
    {
        var items = ItemCatalog.Load();
        _skinIds = items.Skins.Select(s => s.Id).Order().ToArray();
        _stickerIds = [0, .. items.Stickers.Select(s => s.Id).Order()];
    }

    protected override void Update()
    {
        if (skins is null || apply is null) return;
        var input = World.Input;
        var skinStep = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        var stickerStep = (input.GetKeyDown(Key.Up) ? 1 : 0) - (input.GetKeyDown(Key.Down) ? 1 : 0);
        if (skinStep == 0 && stickerStep == 0) return;
        var skin = Next(_skinIds, skins.tankId, skinStep);
        var sticker = Next(_stickerIds, skins.stickerId, stickerStep);
        if (stickerStep != 0 && sticker == 0 && apply.sticker is { } old)
        {
            // Sticker 0 keeps the current one when equipping; trying on "none" here takes it off.
            apply.model?.Remove(old);
            apply.sticker = null;
        }
        string Text(int id) => id.ToString(CultureInfo.InvariantCulture);
        skins.LoadMenuSkins([Text(skins.effectId), Text(sticker), Text(skin)], skins.Nickname);
        apply.Apply();
    }

    private static int Next(int[] ids, int current, int step)
    {
        if (ids.Length == 0 || step == 0) return current;
        var at = Array.IndexOf(ids, current);
        if (at < 0) return ids[0];
        return ids[((at + step) % ids.Length + ids.Length) % ids.Length];
    }
}
