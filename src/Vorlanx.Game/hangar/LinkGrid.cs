using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>The community panel's link buttons, two to a row in their order, the shown ones only: a link that is
/// not set (or not for this language) leaves no hole.</summary>
internal sealed class LinkGrid : Behaviour
{
    public GameObject?[] buttons { get; set; } = [];
    public Vector2 first { get; set; } = new(24, -24);
    public Vector2 step { get; set; } = new(272, -76);

    private int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void LateUpdate()
    {
        var mask = 0;
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i] is { ActiveSelf: true }) mask |= 1 << i;
        if (mask == _shown) return;
        _shown = mask;
        var slot = 0;
        foreach (var b in buttons)
        {
            if (b is not { ActiveSelf: true } || b.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = first + new Vector2(slot % 2 * step.X, slot / 2 * step.Y);
            slot++;
        }
    }
}
