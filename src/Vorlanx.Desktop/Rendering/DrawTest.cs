namespace Vorlanx.Desktop;

/// <summary>A fixed picture drawn instead of the game, to measure what the renderer alone can do.</summary>
public enum DrawTest
{
    None,
    /// <summary>Only the clear.</summary>
    Empty,
    /// <summary>500 coloured 40×40 squares spread over the window.</summary>
    Quads,
}
