using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>Shows one of its screen's background pictures, never the one shown last time ("LastBG").</summary>
internal sealed class BackgroundOnloading : Behaviour
{
    public List<GameObject?> outputBg { get; set; } = new();

    /// <summary>Index of the picture shown, or -1 when the list has none.</summary>
    public int Shown { get; private set; } = -1;

    protected override void Awake() => Choose();

    public void Choose()
    {
        foreach (var picture in outputBg) picture?.SetActive(false);
        Shown = -1;
        var count = outputBg.Count;
        if (count == 0) return;
        var prefs = World.Prefs;
        var last = PrefKeys.LastBG.Get(prefs);
        int index;
        if (last <= 0 || count == 1) index = 0;
        else
        {
            // With two or more pictures some index differs from the last one, so this ends.
            do index = World.Rng.Int(0, count - 1);
            while (index == last - 1);
        }
        outputBg[index]?.SetActive(true);
        PrefKeys.LastBG.Set(prefs, index + 1);
        Shown = index;
    }
}
