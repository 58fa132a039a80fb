namespace Vorlanx.Engine.UI;

/// <summary>Measures text in canvas units. The host supplies one backed by its fonts.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, bool bold);
}
