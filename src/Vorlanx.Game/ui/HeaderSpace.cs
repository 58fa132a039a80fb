using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Keeps an icon just after a centred header text of any width.</summary>
internal sealed class HeaderSpace : Behaviour
{
    public UIText? HeaderText { get; set; }
    public RectTransform? Icon { get; set; }
    public int Offset { get; set; }

    protected override void LateUpdate()
    {
        if (HeaderText is null || Icon is null) return;
        Icon.AnchoredPosition = new Vector2(HeaderText.PreferredWidth * 0.5f + Offset, Icon.AnchoredPosition.Y);
    }
}
