using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>
/// Keeps a wrapped text inside its rectangle: a text whose lines would run past the bottom is drawn smaller,
/// never below <see cref="minSize"/>. Lines break where the drawing breaks them: at spaces and zero-width spaces.
/// </summary>
public sealed class FitTextHeight : Behaviour
{
    /// <summary>The drawing's distance between lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.12f;

    public float maxSize = 40;
    public float minSize = 20;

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
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var line = "";
            foreach (var word in Words(paragraph))
            {
                var joined = line + word;
                if (line.Length > 0 && World.TextMeasurer.Measure(joined.TrimEnd(), size, bold) > width)
                {
                    lines++;
                    line = word.TrimStart();
                }
                else line = joined;
            }
        }
        return size + (lines - 1) * size * LineSpacing;
    }

    // Each word with the space or zero-width space after it.
    private static IEnumerable<string> Words(string paragraph)
    {
        var start = 0;
        for (var i = 0; i < paragraph.Length; i++)
        {
            if (paragraph[i] is not (' ' or '\u200B')) continue;
            yield return paragraph[start..(i + 1)];
            start = i + 1;
        }
        if (start < paragraph.Length) yield return paragraph[start..];
    }
}
