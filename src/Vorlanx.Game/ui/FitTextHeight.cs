using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>
/// Keeps a wrapped text inside its rectangle: a text whose lines would run past the bottom is drawn smaller,
/// never below <see cref="minSize"/>. Lines break where the drawing breaks them (the world's text measurer).
/// </summary>
internal sealed class FitTextHeight : Behaviour
{
    /// <summary>The drawing's distance between lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.12f;

    public float maxSize { get; set; } = 40;
    public float minSize { get; set; } = 20;

    private UIText? _text;
    private string? _fitted;
    private Rect _fittedRect;

    protected override void LateUpdate()
    {
        _text ??= GetComponent<UIText>();
        if (_text is null || GetComponent<RectTransform>() is not { } rt) return;
        // Its own box, unscaled: a scaled panel draws the fitted text scaled with it.
        var rect = rt.LocalRect;
        if (_text.Text == _fitted && rect == _fittedRect) return;
        _fitted = _text.Text;
        _fittedRect = rect;
        var size = maxSize;
        while (size > minSize && Height(_text.Text, size, rect.Width, _text.Bold) > rect.Height) size = MathF.Max(minSize, size - 2);
        _text.FontSize = size;
    }

    /// <summary>How tall the text stands when wrapped to the width at the size.</summary>
    public float Height(string text, float size, float width, bool bold)
    {
        var lines = World.TextMeasurer.LineCount(text, size, width, bold);
        return size + (lines - 1) * size * LineSpacing;
    }
}
