/*
 * Lays the children out again every frame, so one that is added, hidden or removed shifts those
 * after it without any call. Only y is written; each child keeps its own x.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Stacks the children downwards from the top, oldest first, a fixed step apart.</summary>
internal sealed class VerticalStack : Behaviour
{
    public float step { get; set; } = 58;

    protected override void LateUpdate()
    {
        var i = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            // Counts placed children only, so skipped ones leave no gap: at step 58 the third
            // placed child gets y = -116.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -i * step);
            i++;
        }
    }
}
