using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Keeps an icon after a left-aligned header text; the store header sits further left in Arabic.</summary>
internal sealed class HeaderSpacev2 : Behaviour
{
    public const float ArabicStoreShift = 135;

    public UIText? HeaderText { get; set; }
    public RectTransform? Icon { get; set; }
    public int Offset { get; set; }
    public bool isStore { get; set; }

    protected override void LateUpdate()
    {
        if (HeaderText is null || Icon is null) return;
        var x = HeaderText.PreferredWidth + Offset;
        if (isStore && PrefKeys.GameLanguage.Get(World.Prefs) == "ar") x -= ArabicStoreShift;
        Icon.AnchoredPosition = new Vector2(x, Icon.AnchoredPosition.Y);
    }
}
