namespace Vorlanx.Desktop;

/// <summary>Horizontal advance of a character as a fraction of the font size.</summary>
public interface IGlyphAdvance
{
    float AdvanceEm(int codepoint);
}
