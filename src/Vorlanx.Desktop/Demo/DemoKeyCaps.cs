using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>Lights a key cap while its key is held, and shows the last typed text and clicks.</summary>
internal sealed class DemoKeyCaps : Behaviour
{
    private static readonly Color Off = new(60, 66, 78);
    private static readonly Color On = new(255, 196, 60);
    public List<(Key Key, UIImage Cap)> Caps { get; } = new();
    public UIText? Typed { get; set; }

    protected override void Update()
    {
        var input = World.Input;
        foreach (var (key, cap) in Caps) cap.Color = input.GetKey(key) ? On : Off;
        var typed = input.TypedText;
        if (Typed is not null && typed.Length > 0)
        {
            var text = Typed.Text + typed;
            Typed.Text = text.Length > 40 ? text[^40..] : text;
        }
    }
}
