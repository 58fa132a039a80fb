namespace Vorlanx.Engine.UI;

/// <summary>A clipboard held in memory: what a headless world pastes.</summary>
public sealed class TextClipboard(string text = "") : IClipboard
{
    public string Text { get; set; } = text;

    public string GetText() => Text;
}
