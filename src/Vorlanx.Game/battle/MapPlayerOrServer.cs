using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>Populates a battle map when its scene starts: every template of the list, in order.</summary>
internal sealed class MapPlayerOrServer : Behaviour
{
    public List<Template> playerAtributes { get; set; } = new();

    protected override void Start()
    {
        foreach (var template in playerAtributes) World.Instantiate(template);
    }
}
