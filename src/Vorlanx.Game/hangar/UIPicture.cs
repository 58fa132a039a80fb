using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Hangar;

/// <summary>A downloaded picture shown in a UI rectangle, stretched to fill it; nothing is drawn without one.</summary>
public sealed class UIPicture : Behaviour
{
    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
}
