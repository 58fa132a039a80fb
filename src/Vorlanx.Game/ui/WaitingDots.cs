using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>Animated "..." under a waiting message.</summary>
internal sealed class WaitingDots : Behaviour
{
    private static readonly string[] Frames = ["", ".", ". .", ". . ."];
    public UIText? text { get; set; }

    protected override void Update()
    {
        if (text is null) return;
        // Unscaled time at 2.5 frames a second gives a 1.6 second cycle: at 1 second, 2.5
        // truncates to 2, showing ". .".
        var f = Frames[(int)(World.Clock.UnscaledTime * 2.5) % Frames.Length];
        if (!ReferenceEquals(text.Text, f)) text.Text = f;
    }
}
