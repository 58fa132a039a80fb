namespace Vorlanx.Engine.UI;

/// <summary>
/// Marks a panel that Escape (or the pad's back button) closes. Of the panels open, the one drawn on top
/// closes first, one per press; the press is then taken, so nothing under it sees it.
/// </summary>
public sealed class EscapeCloses : Behaviour
{
    /// <summary>How the panel closes; without one it is hidden.</summary>
    public Action? Close { get; set; }

    internal void Run()
    {
        if (Close is { } close) close();
        else GameObject.SetActive(false);
    }
}
