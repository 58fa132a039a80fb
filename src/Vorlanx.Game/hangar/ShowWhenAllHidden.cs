using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>Shows its object's children only while none of the watched objects is shown: a note for an empty panel.</summary>
internal sealed class ShowWhenAllHidden : Behaviour
{
    public GameObject?[] watched { get; set; } = [];
    public GameObject? note { get; set; }

    protected override void LateUpdate()
    {
        if (note is null) return;
        var any = false;
        foreach (var w in watched)
            if (w is { ActiveSelf: true }) { any = true; break; }
        if (note.ActiveSelf == any) note.SetActive(!any);
    }
}
