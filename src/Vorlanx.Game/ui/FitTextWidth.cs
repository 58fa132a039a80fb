using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Keeps a one-line text inside its rectangle: a text too wide for it is drawn smaller, never below <see cref="minSize"/>.</summary>
internal sealed class FitTextWidth : Behaviour
{
    public float maxSize { get; set; } = 40;
    public float minSize { get; set; } = 20;

    private UIText? _text;
    private string? _fitted;

    protected override void LateUpdate()
    {
        _text ??= GetComponent<UIText>();
        if (_text is null || _text.Text == _fitted || GetComponent<RectTransform>() is not { } rt) return;
        _fitted = _text.Text;
        _text.FontSize = maxSize;
        var wide = _text.PreferredWidth;
        var room = rt.LocalRect.Width;
        if (wide > room && wide > 0) _text.FontSize = MathF.Max(minSize, MathF.Floor(maxSize * room / wide));
    }
}
