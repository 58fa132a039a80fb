using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>Shows the soft contact shadow under the garage's tank while the Shadows setting is above low.</summary>
internal sealed class GarageShadow : Behaviour
{
    public MeshPart? shadow { get; set; }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (shadow is not null) shadow.Visible = RenderQuality.Of(World).ShadowLevel > 1;
    }
}
