using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>Sweeps fill amounts and fades a group, so fills and inherited alpha are seen moving.</summary>
internal sealed class DemoAnimator : Behaviour
{
    public List<UIImage> Fills { get; } = new();
    public CanvasGroup? Fade { get; set; }

    protected override void Update()
    {
        var t = (float)World.Clock.Time;
        for (var i = 0; i < Fills.Count; i++)
            Fills[i].FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f + i * 1.3f);
        if (Fade is not null) Fade.Alpha = 0.55f + 0.45f * MathF.Sin(t * 1.7f);
    }
}
