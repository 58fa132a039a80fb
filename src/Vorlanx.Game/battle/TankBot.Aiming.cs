using System.Numerics;
using Vorlanx.Engine;

namespace Vorlanx.Battle;

// Targeting and aiming: the nearest enemy, its distance and attack range, the pointer's bearing, the fire button.
public sealed partial class TankBot
{
    /// <summary>The nearer living enemy (the first on a tie), or null when both are dead.</summary>
    public TankControls? NearestEnemy()
    {
        var gm = _gameManager;
        if (gm is null) return null;
        var a = Living(gm, enemyId1);
        var b = Living(gm, enemyId2);
        if (a is null) return b;
        if (b is null) return a;
        var me = Flat(Transform);
        return Vector2.DistanceSquared(me, Flat(b.Transform)) < Vector2.DistanceSquared(me, Flat(a.Transform)) ? b : a;
    }

    private static TankControls? Living(GameManager gm, int id) =>
        id >= 0 && id < gm.tanks.Length && gm.tanks[id] is { } t && t.GameObject.Exists ? t : null;

    private static Vector2 Flat(Transform t) => BotProbes.Flat(t);

    /// <summary>Measures the distance to the nearest enemy and whether it is in attack range; false without one.</summary>
    public bool FindBetterTarget()
    {
        var enemy = NearestEnemy();
        if (enemy is null) return false;
        distance = Vector2.Distance(Flat(Transform), Flat(enemy.Transform));
        stage = distance < eyeRange + additionalRange ? InAttackRange : OutOfRange;
        return true;
    }

    /// <summary>Turns towards the nearest enemy; on target, fires when a front ray meets a tank first.</summary>
    public void AimTo()
    {
        var enemy = NearestEnemy();
        if (enemy is null) return;
        ZAxisLookAt(enemy);
        thisAngle = Bearing() - 90;
        if (thisAngle > angleAccuracy) Turn(true, outputDelay, true);
        else if (thisAngle < -angleAccuracy) Turn(false, outputDelay, true);
        else if (TankInLine()) Tank.Hold(TankControls.ShootBit);
    }

    /// <summary>Points the look-at child at the nearest enemy.</summary>
    public void ZAxisLookAt() { if (NearestEnemy() is { } enemy) ZAxisLookAt(enemy); }

    private void ZAxisLookAt(TankControls enemy)
    {
        var from = View.lookAt?.Transform.Position ?? Transform.Position;
        var to = enemy.Transform.Position;
        var angle = MathF.Atan2(to.Y - from.Y, to.X - from.X) * Mathx.Rad2Deg;
        if (View.lookAt is not null) View.lookAt.Transform.Rotation = angle;
        else _bearingWithoutPointer = angle - Transform.Rotation;
    }

    /// <summary>The pointer's angle relative to the tank, 0–360; 90 is straight ahead.</summary>
    private float Bearing()
    {
        var local = View.lookAt?.Transform.LocalRotation ?? _bearingWithoutPointer;
        local %= 360f;
        return local < 0 ? local + 360f : local;
    }

    private bool TankInLine()
    {
        _probes ??= View.Probes();
        return _probes.TankInLine(World.Physics.Area, Transform.Up, eyeRange);
    }
}
