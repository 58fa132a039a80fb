namespace Vorlanx.Engine.UI;

/// <summary>The system clipboard, for pasting into text fields. The host registers one in the world's services.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or empty when it holds none.</summary>
    string GetText();
}
