/*
 * Measures the text in Start rather than each frame, so the text must be set before then for the
 * underline's width to match.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Gives an underline the width of its text.</summary>
internal sealed class UnderlineText : Behaviour
{
    public UIText? UnderlinedText { get; set; }
    public UIImage? Underline { get; set; }

    protected override void Start()
    {
        if (UnderlinedText is null || Underline?.GameObject.GetComponent<RectTransform>() is not { } rect) return;
        rect.SizeDelta = new Vector2(UnderlinedText.PreferredWidth, 2.5f);
    }
}
