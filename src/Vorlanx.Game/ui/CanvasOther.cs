using Vorlanx.Engine;

namespace Vorlanx.Ui;

/// <summary>A canvas that must start empty: each time it is enabled it removes every child not tagged "DontDelete".</summary>
internal sealed class CanvasOther : Behaviour
{
    public const string KeepTag = Tags.DontDelete;

    protected override void OnEnable()
    {
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (child.IsDestroyed || child.CompareTag(KeepTag)) continue;
            World.Log.LogWarning("Destroyed " + child.Name);
            World.Destroy(child);
        }
    }
}
