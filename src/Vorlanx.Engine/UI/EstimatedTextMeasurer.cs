namespace Vorlanx.Engine.UI;

/// <summary>A font-free estimate used when no window exists.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float fontSize, bool bold)
    {
        var w = 0f;
        foreach (var ch in text)
            w += ch == ' ' ? 0.28f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.62f : 0.52f;
        return w * fontSize * (bold ? 1.06f : 1f);
    }
}
