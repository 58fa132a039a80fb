namespace Vorlanx.Engine.UI;

/// <summary>A text in the UI, drawn inside its rectangle.</summary>
public sealed class UIText : Behaviour
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36;
    public Rendering.Color Color { get; set; } = Rendering.Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>0 bottom, 0.5 middle, 1 top of the rectangle.</summary>
    public float VerticalAlign { get; set; } = 0.5f;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }
    public Rendering.Color? Shadow { get; set; } = new Rendering.Color(0, 0, 0, 140);

    /// <summary>Measured width of the text in canvas units, by the host's font (or an estimate headless).</summary>
    public float PreferredWidth => World.TextMeasurer.Measure(Text, FontSize, Bold);
}
