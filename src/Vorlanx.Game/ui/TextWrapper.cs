using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Sizes a frame around a text of variable width, growing to the right from a fixed left edge.</summary>
internal sealed class TextWrapper : Behaviour
{
    public UIText? feedBack { get; set; }
    public float xAnchPosition { get; set; } = 93.00198f;
    public float width { get; set; } = 14.00464f;
    public RectTransform? myWrapper { get; set; }
    public float textLength { get; set; }

    protected override void LateUpdate()
    {
        if (feedBack is null || myWrapper is null) return;
        textLength = feedBack.PreferredWidth + 48 + 26;
        myWrapper.AnchoredPosition = new Vector2(textLength * 0.5f + xAnchPosition, myWrapper.AnchoredPosition.Y);
        myWrapper.SizeDelta = new Vector2(width + textLength, myWrapper.SizeDelta.Y);
    }
}
