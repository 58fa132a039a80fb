using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>Shows the measured frame rate; the labels are made once so the frame allocates nothing.</summary>
internal sealed class DemoFpsLabel : Behaviour
{
    private static readonly string[] Labels = Enumerable.Range(0, 1000).Select(i => $"{i} FPS").ToArray();
    public UIText? Text { get; set; }

    protected override void Update()
    {
        if (Text is null) return;
        var fps = Math.Clamp((int)MathF.Round(World.Screen.MeasuredFps), 0, Labels.Length - 1);
        Text.Text = Labels[fps];
    }
}
