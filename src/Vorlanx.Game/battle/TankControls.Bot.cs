using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Scenes;

namespace Vorlanx.Battle;

/// <summary>The bot brain: faces the nearest enemy, drives around walls with short probes, fires when a tank is in line.</summary>
public sealed partial class TankControls
{
    /// <summary>The profile the player's autopilot (F2) drives with.</summary>
    public const int AutopilotAiType = 5;

    private const float RotateTick = 0.1f;

    public bool isFollowEnemy;
    public float outputDelay;
    public bool stopForAim;
    public float eyeRange;
    public float additionalRange;
    public float angleAccuracy;
    public GameObject? lookAt;
    public float distance = 999;
    public int stage;
    public bool choosed;
    public bool canShoot;
    public GameObject? shopCheckL, shopCheckLs, shopCheckC, shopCheckRs, shopCheckR;
    public int layer_mask;
    public bool okMove = true;
    public int whereRot;
    public bool notOk;
    public bool leftRotNotOk;
    public float thisAngle;
    public float elapsedStopForAimTime;
    public bool isRotating;

    /// <summary>True while a bot brain drives the player's own tank (the HUD's F2 key gives the player's entry a profile).</summary>
    public bool autopilot;

    private static readonly int MoveMask = Layers.GetMask("Richo", "Thru");
    private static readonly int AimMask = Layers.GetMask("Richo", "Tank");
    private static readonly WaitForSeconds TickWait = new(RotateTick);
    private WaitForSecondsRealtime? _reactionWait;
    private Action? _resetAimTime, _allowShoot, _endTurn;
    private GameObject?[]? _frontPoints;
    private float? _templateAdditionalRange;
    private int _brain;

    private bool BotDriven => !isLocalPlayer || autopilot;

    partial void BotStep()
    {
        if (isLocalPlayer) SyncAutopilot();
        if (!BotDriven || gameManager is null) return;
        StartCoroutine(AIchooseBools());
    }

    /// <summary>Follows the participant entry: an entry with a bot profile drives the player's tank by itself.</summary>
    private void SyncAutopilot()
    {
        var wanted = Participant is { aiType: > 0 };
        if (wanted == autopilot) return;
        autopilot = wanted;
        if (wanted)
        {
            aiType = Participant!.aiType;
            SetAIValues();
        }
        else
        {
            // Routines of the old brain see the new generation and end without touching the buttons.
            _brain++;
            isRotating = false;
            btUp = btDown = btLeft = btRight = btShoot = false;
        }
    }

    public partial void SetAIValues()
    {
        // A brain switched on again starts from the template's range.
        if (_templateAdditionalRange is { } baseRange) additionalRange = baseRange;
        else _templateAdditionalRange = additionalRange;
        var rng = World.Rng;
        float Range(float min, float max) => min + rng.Value * (max - min);
        switch (aiType)
        {
            case 1: Profile(true, Range(0f, 0.2f), true, Range(15, 20), Range(2, 20)); break;
            case 2: Profile(false, Range(0.2f, 0.7f), true, Range(14, 16), Range(10, 30)); break;
            case 3: Profile(false, Range(0.1f, 0.4f), true, Range(14, 20), Range(5, 20)); break;
            case 4: Profile(false, Range(0f, 0.1f), true, Range(14, 20), Range(1, 5)); break;
            case 5: Profile(false, Range(0.2f, 0.4f), false, Range(20, 30), Range(5, 15)); break;
            case 6: Profile(false, Range(0.1f, 0.3f), true, Range(20, 30), Range(2, 7)); break;
            case 7: Profile(false, Range(0.2f, 0.5f), true, Range(14, 20), Range(25, 50)); break;
            case 8: Profile(true, Range(0.2f, 0.4f), true, Range(20, 30), Range(5, 10)); break;
            case 9: Profile(true, Range(0.2f, 0.5f), false, Range(14, 20), Range(15, 20)); break;
            case 10: Profile(true, Range(0f, 0.1f), false, 20, Range(1, 5)); break;
        }
        additionalRange += Range(2, 6);
        eyeRange += Range(0, 5);
        var map = World.Scenes.ActiveBuildIndex;
        var factor = map == SceneCatalog.Map(1) ? 1.6f : map == SceneCatalog.Map(0) ? 1.8f : 1f;
        eyeRange /= factor;
        additionalRange /= factor;
        if (Id == 2) World.Log.Log("eyeRange=" + eyeRange.ToString(CultureInfo.InvariantCulture));
    }

    private void Profile(bool follow, float delay, bool aim, float eye, float accuracy)
    {
        isFollowEnemy = follow;
        outputDelay = delay;
        stopForAim = aim;
        eyeRange = eye;
        angleAccuracy = accuracy;
    }

    /// <summary>One decision: look for the target, wait the reaction delay, then steer, aim and fire.</summary>
    public IEnumerator AIchooseBools()
    {
        var gm = gameManager;
        if (gm is null) yield break;
        var brain = _brain;
        if (gm.Stage < MatchStage.RoundBreak || isFollowEnemy)
        {
            if (!FindBetterTarget()) yield break;
            if (_reactionWait is null || _reactionWait.Seconds != outputDelay) _reactionWait = new WaitForSecondsRealtime(outputDelay);
            yield return _reactionWait;
        }
        else
        {
            Celebrate();
            yield break;
        }

        // The brain may have been switched off, or the last enemy died, while this decision waited.
        if (brain != _brain || NearestEnemy() is null) yield break;
        if (stage == 1 && stopForAim)
        {
            if (elapsedStopForAimTime > 5)
            {
                stopForAim = false;
                elapsedStopForAimTime = 0;
            }
            AimTo();
            yield break;
        }
        DelayedCall(outputDelay * 5, _resetAimTime ??= () => elapsedStopForAimTime = 0);
        if (distance < eyeRange / 6 && !isFollowEnemy && canShoot)
        {
            canShoot = false;
            AimTo();
            DelayedCall(outputDelay * 5, _allowShoot ??= () => canShoot = true);
            yield break;
        }
        MoveTo();
        AimTo();
    }

    /// <summary>The round is over: stop, spin on the spot, or carry on, once per tank.</summary>
    private void Celebrate()
    {
        if (choosed) return;
        choosed = true;
        var rng = World.Rng;
        var a = rng.Int(0, 2);
        var b = rng.Int(0, 1);
        if (a == 0)
        {
            if (b == 0) btUp = btDown = false;
            Turn(whereToRotIfWin, 4, true);
        }
        else if (b == 1 && rng.Int(0, 1) == 0) btUp = btDown = false;
    }

    /// <summary>The nearer living enemy (the first on a tie), or null when both are dead.</summary>
    public TankControls? NearestEnemy()
    {
        var gm = gameManager;
        if (gm is null) return null;
        var a = Living(gm, enemyId1);
        var b = Living(gm, enemyId2);
        if (a is null) return b;
        if (b is null) return a;
        var me = Position2();
        return Vector2.DistanceSquared(me, b.Position2()) < Vector2.DistanceSquared(me, a.Position2()) ? b : a;
    }

    private static TankControls? Living(GameManager gm, int id) =>
        id >= 0 && id < gm.tanks.Length && gm.tanks[id] is { } t && t.GameObject.Exists ? t : null;

    private Vector2 Position2()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Measures the distance to the nearest enemy and whether it is in attack range; false without one.</summary>
    public bool FindBetterTarget()
    {
        var enemy = NearestEnemy();
        if (enemy is null) return false;
        distance = Vector2.Distance(Position2(), enemy.Position2());
        stage = distance < eyeRange + additionalRange ? 1 : 0;
        return true;
    }

    /// <summary>Steers around walls with five short probes ahead.</summary>
    public void MoveTo()
    {
        btUp = btDown = false;
        layer_mask = MoveMask;
        var origin = Position2();
        var forward = Transform.Up;
        var near = eyeRange * 0.5f;
        var far = eyeRange / 3f;
        var rightFront = Probe(origin, forward, -10, near);
        var leftFront = Probe(origin, forward, 10, near);

        whereRot = 0;
        okMove = true;
        if (rightFront) { okMove = false; whereRot -= 1; }
        if (leftFront) { okMove = false; whereRot += 1; }

        if (whereRot != 0)
        {
            notOk = false;
            okMove = true;
            btUp = true;
            Turn(whereRot == -1, outputDelay, true);
        }
        else if (okMove)
        {
            notOk = false;
            btUp = true;
            if (Probe(origin, forward, -25, far)) Turn(true, outputDelay * 0.5f, false);
            else if (Probe(origin, forward, 25, far)) Turn(false, outputDelay * 0.5f, false);
        }
        else if (!Probe(origin, forward, 0, far)) btUp = true;
        else
        {
            if (!notOk)
            {
                notOk = true;
                leftRotNotOk = World.Rng.Chance(0.5);
            }
            Turn(leftRotNotOk, outputDelay, true);
        }
    }

    private bool Probe(Vector2 origin, Vector2 forward, float degrees, float length) =>
        World.Physics.Raycast(origin, Mathx.Rotate(forward, degrees), length, layer_mask) is not null;

    /// <summary>Turns towards the nearest enemy; on target, fires when a front ray meets a tank first.</summary>
    public void AimTo()
    {
        var enemy = NearestEnemy();
        if (enemy is null) return;
        ZAxisLookAt(enemy);
        thisAngle = Bearing() - 90;
        if (thisAngle > angleAccuracy) Turn(true, outputDelay, true);
        else if (thisAngle < -angleAccuracy) Turn(false, outputDelay, true);
        else if (TankInLine()) btShoot = true;
    }

    /// <summary>Points the look-at child at the nearest enemy.</summary>
    public void ZAxisLookAt() { if (NearestEnemy() is { } enemy) ZAxisLookAt(enemy); }

    private void ZAxisLookAt(TankControls enemy)
    {
        var from = lookAt?.Transform.Position ?? Transform.Position;
        var to = enemy.Transform.Position;
        var angle = MathF.Atan2(to.Y - from.Y, to.X - from.X) * Mathx.Rad2Deg;
        if (lookAt is not null) lookAt.Transform.Rotation = angle;
        else _bearingWithoutPointer = angle - Transform.Rotation;
    }

    private float _bearingWithoutPointer;

    /// <summary>The pointer's angle relative to the tank, 0–360; 90 is straight ahead.</summary>
    private float Bearing()
    {
        var local = lookAt?.Transform.LocalRotation ?? _bearingWithoutPointer;
        local %= 360f;
        return local < 0 ? local + 360f : local;
    }

    private bool TankInLine()
    {
        _frontPoints ??= [shopCheckL, shopCheckLs, shopCheckC, shopCheckRs, shopCheckR];
        var forward = Transform.Up;
        foreach (var point in _frontPoints)
        {
            if (point is null) continue;
            var p = point.Transform.Position;
            var origin = new Vector2(p.X, p.Y);
            // A ray that starts inside something meets that first: a tank pressed against the muzzle is in line.
            var met = World.Physics.OverlapPoint(origin, AimMask) ?? World.Physics.Raycast(origin, forward, eyeRange, AimMask)?.Collider;
            if (met is not null && met.GameObject.CompareTag(Tags.Tank)) return true;
        }
        return false;
    }

    /// <summary>Starts a turn unless one is under way (a turn asked for then would end at once anyway).</summary>
    private void Turn(bool isLeft, float time, bool solidRotation)
    {
        if (!isRotating) StartCoroutine(RotateTank(isLeft, time, solidRotation));
    }

    /// <summary>Holds one turn button for twice the given time, in 0.1 s ticks; one turn at a time.</summary>
    public IEnumerator RotateTank(bool isLeft, float time, bool solidRotation)
    {
        if (isRotating) yield break;
        var brain = _brain;
        var duration = 2 * time;
        btLeft = btRight = false;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (brain != _brain) yield break;
            isRotating = true;
            if (isLeft) btLeft = true;
            else btRight = true;
            if (stopForAim && stage == 1) elapsedStopForAimTime += RotateTick;
            elapsed += RotateTick;
            yield return TickWait;
        }
        if (brain != _brain) yield break;
        btLeft = btRight = false;
        if (solidRotation) isRotating = false;
        else DelayedCall(RotateTick, _endTurn ??= () => isRotating = false);
    }
}
