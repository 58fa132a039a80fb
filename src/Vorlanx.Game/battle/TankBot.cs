using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Scenes;

namespace Vorlanx.Battle;

/// <summary>
/// The bot brain of a tank: faces the nearest enemy, drives around walls with short probes and fires when a tank
/// is in line, all through the tank's five buttons. It sits on every tank; on the player's tank it drives only
/// while the autopilot is on. It must come before the tank's <see cref="TankControls"/> on the object, so that
/// each physics step decides before the tank drives.
/// </summary>
public sealed class TankBot : Behaviour
{
    /// <summary>The profile the player's autopilot (F2) drives with.</summary>
    public const int AutopilotAiType = 5;

    /// <summary>The profile of a bot whose participant entry is missing.</summary>
    public const int DefaultAiType = 5;

    /// <summary>Values of <see cref="stage"/>.</summary>
    public const int OutOfRange = 0, InAttackRange = 1;

    private const float RotateTick = 0.1f;

    // ----- profile -----
    public int aiType = -1;
    public bool isFollowEnemy;
    public float outputDelay;
    public bool stopForAim;
    public float eyeRange;
    public float additionalRange;
    public float angleAccuracy;
    public bool whereToRotIfWin;

    // ----- references -----
    public GameObject? lookAt;
    public GameObject? shopCheckL, shopCheckLs, shopCheckC, shopCheckRs, shopCheckR;

    // ----- state -----
    public int enemyId1, enemyId2;
    public float distance = 999;
    public int stage = OutOfRange;
    public bool choosed;
    public bool canShoot;
    public int layer_mask;
    public bool okMove = true;
    public int whereRot;
    public bool notOk;
    public bool leftRotNotOk;
    public float thisAngle;
    public float elapsedStopForAimTime;
    public bool isRotating;

    /// <summary>True while this brain drives the player's own tank (the HUD's F2 key gives the player's entry a profile).</summary>
    public bool autopilot;

    private static readonly int MoveMask = Layers.GetMask("Richo", "Thru");
    private static readonly int AimMask = Layers.GetMask("Richo", "Tank");
    private static readonly WaitForSeconds TickWait = new(RotateTick);

    private TankControls? _tank;
    private GameManager? _gameManager;
    private WaitForSecondsRealtime? _reactionWait;
    private Action? _resetAimTime, _allowShoot, _endTurn;
    private GameObject?[]? _frontPoints;
    private float? _templateAdditionalRange;
    private float _bearingWithoutPointer;
    // Bumped when the brain lets go of a tank; routines of an older generation end without touching the buttons.
    private int _brain;

    /// <summary>The tank this brain drives.</summary>
    public TankControls Tank => _tank ??= GetComponent<TankControls>()
        ?? throw new InvalidOperationException("A tank bot needs TankControls on its object.");

    private Clients? Participant =>
        _gameManager is { } gm && Tank.Id >= 0 && Tank.Id < gm.client.Length ? gm.client[Tank.Id] : null;

    private bool Driving => !Tank.isLocalPlayer || autopilot;

    protected override void Start()
    {
        _tank ??= GetComponent<TankControls>();
        if (_tank is null)
        {
            World.Log.LogError("A tank bot needs TankControls on its object.");
            Enabled = false;
            return;
        }
        _gameManager = FindObjectOfType<GameManager>();
        whereToRotIfWin = World.Rng.Chance(0.5);
        var id = _tank.Id;
        if (id != 0)
        {
            aiType = Participant?.aiType ?? DefaultAiType;
            SetAIValues();
        }
        var team = id != 0 ? id % 2 : 0;
        enemyId1 = team ^ 1;
        enemyId2 = team ^ 3;
    }

    protected override void FixedUpdate()
    {
        if (_tank is null) return;
        if (_tank.isLocalPlayer) SyncAutopilot();
        if (!Driving || _gameManager is null) return;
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
            _brain++;
            isRotating = false;
            var t = Tank;
            t.btUp = t.btDown = t.btLeft = t.btRight = t.btShoot = false;
        }
    }

    /// <summary>Draws this bot's values from its profile, then adds the range bonuses and scales them to the map.</summary>
    public void SetAIValues()
    {
        // A brain switched on again starts from the template's range.
        if (_templateAdditionalRange is { } baseRange) additionalRange = baseRange;
        else _templateAdditionalRange = additionalRange;
        var rng = World.Rng;
        if (BotProfile.For(aiType) is { } p)
        {
            isFollowEnemy = p.IsFollowEnemy;
            outputDelay = p.OutputDelay.Draw(rng);
            stopForAim = p.StopForAim;
            eyeRange = p.EyeRange.Draw(rng);
            angleAccuracy = p.AngleAccuracy.Draw(rng);
        }
        additionalRange += BotProfile.AdditionalRangeBonus.Draw(rng);
        eyeRange += BotProfile.EyeRangeBonus.Draw(rng);
        var map = World.Scenes.ActiveBuildIndex;
        var factor = map == SceneCatalog.Map(1) ? 1.6f : map == SceneCatalog.Map(0) ? 1.8f : 1f;
        eyeRange /= factor;
        additionalRange /= factor;
        if (Tank.Id == 2) World.Log.Log("eyeRange=" + eyeRange.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>One decision: look for the target, wait the reaction delay, then steer, aim and fire.</summary>
    public IEnumerator AIchooseBools()
    {
        var gm = _gameManager;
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
        if (stage == InAttackRange && stopForAim)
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
        var t = Tank;
        var a = rng.Int(0, 2);
        var b = rng.Int(0, 1);
        if (a == 0)
        {
            if (b == 0) t.btUp = t.btDown = false;
            Turn(whereToRotIfWin, 4, true);
        }
        else if (b == 1 && rng.Int(0, 1) == 0) t.btUp = t.btDown = false;
    }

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

    private static Vector2 Flat(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Measures the distance to the nearest enemy and whether it is in attack range; false without one.</summary>
    public bool FindBetterTarget()
    {
        var enemy = NearestEnemy();
        if (enemy is null) return false;
        distance = Vector2.Distance(Flat(Transform), Flat(enemy.Transform));
        stage = distance < eyeRange + additionalRange ? InAttackRange : OutOfRange;
        return true;
    }

    /// <summary>Steers around walls with five short probes ahead.</summary>
    public void MoveTo()
    {
        var t = Tank;
        t.btUp = t.btDown = false;
        layer_mask = MoveMask;
        var origin = Flat(Transform);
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
            t.btUp = true;
            Turn(whereRot == -1, outputDelay, true);
        }
        else if (okMove)
        {
            notOk = false;
            t.btUp = true;
            if (Probe(origin, forward, -25, far)) Turn(true, outputDelay * 0.5f, false);
            else if (Probe(origin, forward, 25, far)) Turn(false, outputDelay * 0.5f, false);
        }
        else if (!Probe(origin, forward, 0, far)) t.btUp = true;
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
        else if (TankInLine()) Tank.btShoot = true;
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
            var origin = Flat(point.Transform);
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
        var t = Tank;
        var duration = 2 * time;
        t.btLeft = t.btRight = false;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (brain != _brain) yield break;
            isRotating = true;
            if (isLeft) t.btLeft = true;
            else t.btRight = true;
            if (stopForAim && stage == InAttackRange) elapsedStopForAimTime += RotateTick;
            elapsed += RotateTick;
            yield return TickWait;
        }
        if (brain != _brain) yield break;
        t.btLeft = t.btRight = false;
        if (solidRotation) isRotating = false;
        else DelayedCall(RotateTick, _endTurn ??= () => isRotating = false);
    }
}
