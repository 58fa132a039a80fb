/*
 * Carries search data on an object that outlives scene changes, and tints a row of icons as
 * matches are accepted. AcceptMatch arms paintNext, which the next MatchAccepted uses up; painted
 * stays set from one MatchAccepted until MatchCancelled.
 */
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>Carries the nickname and equipped ids of the last search across scene changes.</summary>
internal sealed class DummyInventorySave : Behaviour
{
    public string Nickname { get; set; } = "";
    public string[] Inventory { get; set; } = [];
    public UIImage?[] icons { get; set; } = [];
    public Color defaultColor { get; set; } = Color.White;
    public bool paintNext { get; set; }
    public bool painted { get; set; }

    public static Template Template { get; } = new("DummyInventorySave", w =>
    {
        var go = w.CreateObject("DummyInventorySave");
        go.AddComponent<DummyInventorySave>();
        return go;
    });

    protected override void Awake() => GameObject.DontDestroyOnLoad = true;

    public void AcceptMatch() => paintNext = true;

    /// <summary>
    /// The id is both a count and an index: with id 2, icons 0 and 1 turn grey if still in the
    /// default colour, so a green one stays green. Icon 2 turns green only when painted was already
    /// set.
    /// </summary>
    public void MatchAccepted(int id)
    {
        for (var i = 0; i < id && i < icons.Length; i++)
            if (icons[i] is { } icon && icon.Color == defaultColor) icon.Color = Gray;
        if (id >= 0 && id < icons.Length && icons[id] is { } current) current.Color = painted && paintNext ? Green : Gray;
        paintNext = false;
        painted = true;
    }

    public void MatchCancelled() => painted = false;

    private static readonly Color Gray = new(128, 128, 128);
    private static readonly Color Green = new(60, 200, 90);
}
