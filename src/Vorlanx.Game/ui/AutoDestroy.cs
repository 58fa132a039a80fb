using Vorlanx.Engine;

namespace Vorlanx.Ui;

/// <summary>Destroys its object a while after it starts.</summary>
internal sealed class AutoDestroy : Behaviour
{
    public float destroyAfter { get; set; } = 2;

    protected override void Start() => World.Destroy(GameObject, destroyAfter);
}
