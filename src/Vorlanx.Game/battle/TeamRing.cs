using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>A soft ring under a tank in its team's colour, so sides read at a glance.</summary>
internal sealed class TeamRing : Behaviour
{
    protected override void Start()
    {
        var tank = GameObject.GetComponentInParent<TankControls>();
        var shape = GetComponent<ShapeRenderer>();
        if (tank is null || shape is null) return;
        var c = tank.Id % 2 == 0 ? TankControls.LocalTeamColor : TankControls.EnemyTeamColor;
        shape.Color = c.WithAlpha((byte)(tank.Id == 0 ? 210 : 170));
        shape.Shape = ShapeKind.Ring;
    }
}
