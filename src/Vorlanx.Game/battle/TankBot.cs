using System.Collections;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;

namespace Vorlanx.Battle;

/// <summary>
/// The bot brain of a tank: faces the nearest enemy, drives around walls with short probes and fires when a tank
/// is in line, all through the tank's five buttons. It sits on every tank; on the player's tank it drives only
/// while the autopilot is on. It must come before the tank's <see cref="TankControls"/> on the object, so that
/// each physics step decides before the tank drives.
/// <para>
/// The brain runs its decisions and turns itself, inside the physics steps, each at the time of its own step:
/// the reaction wait in real seconds, turn ticks and the delayed resets in game seconds. So a low frame rate,
/// which runs several physics steps per frame, neither bunches the decisions at the end of the frame nor
/// stretches the turns. Decisions and turns are pooled: a running battle allocates nothing here.  The tank reads the
/// fire button in each physics step, so a press fires in the step the brain made it.
/// </para>
/// <para>
/// Unsticking: a bot that is fighting (its tank may play, the round is on or it is a chaser, an enemy lives) is
/// stuck when its tank has stayed within <see cref="StillnessWatch.SpotReach"/> units of one spot for
/// <see cref="StuckSeconds"/> game seconds (pushing its nose into a wall, wedged, or turning to and fro on the
/// spot), or within <see cref="AreaReach"/> units of one place for <see cref="AreaSeconds"/> (circling an enemy
/// it never brings into line). A stuck bot drops the hold to aim for good, cuts any turn short and backs off for
/// <see cref="BackOffSeconds"/>: backward held, forward released. Meanwhile its decisions skip wall avoidance
/// and the holds but aim and fire as always, so their turns swing it round as it backs away.
/// </para>
/// <para>
/// This file holds its values, its life on the tank, its decisions and the celebration; targeting and aiming
/// are in TankBot.Aiming, steering and turns in TankBot.Steering, the pooled routines in TankBot.Routines.
/// Its eyes are <see cref="BotProbes"/>, its routine runner <see cref="BotRoutineRunner"/>, its timers
/// <see cref="BotDelayedCalls"/> and its stuck watch <see cref="BotUnsticker"/>.
/// </para>
/// </summary>
public sealed partial class TankBot : Behaviour
{
    /// <summary>The profile the player's autopilot (F2) drives with.</summary>
    public const int AutopilotAiType = 5;

    /// <summary>The profile of a bot whose participant entry is missing.</summary>
    public const int DefaultAiType = 5;

    /// <summary>Values of <see cref="stage"/>.</summary>
    public const int OutOfRange = 0, InAttackRange = 1;

    /// <summary>Game seconds a fighting tank may stay on one spot before its bot backs off.</summary>
    public const float StuckSeconds = 4f;

    /// <summary>Game seconds a fighting tank may stay within <see cref="AreaReach"/> units of one place before its bot backs off.</summary>
    public const float AreaSeconds = 8f;

    /// <summary>The reach of "one place" (see <see cref="AreaSeconds"/>): less than a tank covers in two seconds of driving.</summary>
    public const float AreaReach = 6f;

    /// <summary>Game seconds a stuck bot backs off.</summary>
    public const float BackOffSeconds = 1.2f;

    private const float RotateTick = 0.1f;

    /// <summary>The bot's template values.</summary>
    public TankBotTuning Tuning { get; set; } = TankBotTuning.Default;
    /// <summary>The pointer and the five aiming points the tank's template hands over.</summary>
    public TankBotView View { get; } = new();

    // ----- profile, drawn by SetAIValues -----
    public int aiType { get; private set; } = -1;
    public bool isFollowEnemy { get; private set; }
    public float outputDelay { get; private set; }
    public bool stopForAim { get; private set; }
    public float eyeRange { get; private set; }
    /// <summary>The attack range beyond <see cref="eyeRange"/>: the template's, plus its drawn bonus once a profile is drawn.</summary>
    public float additionalRange => _additionalRange ?? Tuning.additionalRange;
    public float angleAccuracy { get; private set; }
    public bool whereToRotIfWin { get; private set; }
    private float? _additionalRange;

    // ----- state -----
    public int enemyId1 { get; private set; }
    public int enemyId2 { get; private set; }
    public float distance { get; private set; } = 999;
    public int stage { get; private set; } = OutOfRange;
    public bool choosed { get; private set; }
    public bool canShoot { get; private set; } = true;
    private int layer_mask;
    public bool okMove { get; private set; } = true;
    public int whereRot { get; private set; }
    public bool notOk { get; private set; }
    public bool leftRotNotOk { get; private set; }
    public float thisAngle { get; private set; }
    public float elapsedStopForAimTime { get; private set; }
    public bool isRotating { get; private set; }

    /// <summary>True while this brain drives the player's own tank (the HUD's F2 key gives the player's entry a profile).</summary>
    public bool autopilot { get; private set; }

    /// <summary>Draws this bot's values from profile <paramref name="profile"/> (see <see cref="SetAIValues"/>).</summary>
    public void UseProfile(int profile)
    {
        aiType = profile;
        SetAIValues();
    }

    /// <summary>Sets drawn values and flags as a test's fixture wants them; what is left out stays.</summary>
    internal void SetForTest(float? eyeRange = null, float? additionalRange = null, float? angleAccuracy = null, float? outputDelay = null,
        bool? isFollowEnemy = null, bool? stopForAim = null, bool? canShoot = null, float? elapsedStopForAimTime = null,
        bool? isRotating = null, bool? choosed = null)
    {
        if (eyeRange is { } e) this.eyeRange = e;
        if (additionalRange is { } a) _additionalRange = a;
        if (angleAccuracy is { } acc) this.angleAccuracy = acc;
        if (outputDelay is { } d) this.outputDelay = d;
        if (isFollowEnemy is { } f) this.isFollowEnemy = f;
        if (stopForAim is { } h) this.stopForAim = h;
        if (canShoot is { } c) this.canShoot = c;
        if (elapsedStopForAimTime is { } el) this.elapsedStopForAimTime = el;
        if (isRotating is { } r) this.isRotating = r;
        if (choosed is { } ch) this.choosed = ch;
    }

    private static readonly int MoveMask = Layers.GetMask("Richo", "Thru");
    private static readonly WaitForSeconds TickWait = new(RotateTick);

    private TankControls? _tank;
    private GameManager? _gameManager;
    private WaitForSecondsRealtime? _reactionWait;
    private BotProbes? _probes;
    private float _bearingWithoutPointer;
    // Bumped when the brain lets go of a tank; routines of an older generation end without touching the buttons.
    private int _brain;
    // Bumped when a turn is cut short; that turn ends without touching the buttons.
    private int _turnGeneration;

    // Decisions and turns in flight, and the pools they come from.
    private readonly BotRoutineRunner _routines = new();
    private readonly Stack<Decision> _decisions = new(64);
    private readonly Stack<Turning> _turnings = new(4);

    // Its timers in game seconds, and its stuck watch.
    private readonly BotDelayedCalls _delayed = new();
    private readonly BotUnsticker _unstick = new();

    /// <summary>The tank this brain drives.</summary>
    public TankControls Tank => _tank ??= GetComponent<TankControls>()
        ?? throw new InvalidOperationException("A tank bot needs TankControls on its object.");

    private Clients? Participant =>
        _gameManager is { } gm && Tank.Id >= 0 && Tank.Id < gm.client.Length ? gm.client[Tank.Id] : null;

    private bool Driving => !Tank.isLocalPlayer || autopilot;

    /// <summary>True while a stuck bot backs off.</summary>
    public bool BackingOff => _unstick.BackingOff;

    /// <summary>How many times this bot has backed off since its tank started.</summary>
    public int BackOffs => _unstick.BackOffs;

    /// <summary>The rule the last finished decision followed.</summary>
    public BotRule Rule { get; private set; }

    /// <summary>Game time of the physics step being run (the frame's end outside physics).</summary>
    private double GameNow => BotRoutineRunner.GameNow(World.Clock);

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
        while (_turnings.Count < 3) _turnings.Push(new Turning(this));
        // The decisions a fight keeps in flight, and the aiming probes, are made before it starts (a tank lives one round).
        while (_decisions.Count < 40) _decisions.Push(new Decision(this));
        _probes ??= View.Probes();
        whereToRotIfWin = World.Rng.Chance(0.5);
        var id = _tank.Id;
        // A hosted battle has no player of its own: seat 0 is a bot (or a person's) like the rest.
        if (id != 0 || _gameManager?.Authority == MatchAuthority.Host)
        {
            aiType = Participant?.aiType ?? DefaultAiType;
            SetAIValues();
        }
        var team = id != 0 ? id % 2 : 0;
        enemyId1 = team ^ 1;
        enemyId2 = team ^ 3;
        _reactionWait = new WaitForSecondsRealtime(outputDelay);
    }

    protected override void FixedUpdate()
    {
        if (_tank is null) return;
        if (_tank.isLocalPlayer) SyncAutopilot();
        RunDelayedCalls(GameNow);
        if (!Driving || _gameManager is null) return;
        WatchForStuck();
        var decision = _decisions.Count > 0 ? _decisions.Pop() : new Decision(this);
        decision.Begin(_brain);
        _routines.Run(decision, World.Clock);
        _routines.Resume(World.Clock);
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
        else LetGo();
    }

    /// <summary>Ends every decision and turn under way, stops backing off and releases all five buttons.</summary>
    public void LetGo()
    {
        _brain++;
        _turnGeneration++;
        // Nothing resumes them now: back to their pools.
        _routines.AbandonAll();
        isRotating = false;
        _delayed.CancelEndTurn();
        _unstick.Stop();
        var t = Tank;
        t.Press(0);
    }

    /// <summary>Draws this bot's values from its profile, then adds the range bonuses and scales them to the map.</summary>
    public void SetAIValues()
    {
        // A brain switched on again starts from the template's range.
        var range = Tuning.additionalRange;
        var rng = World.Rng;
        if (BotProfile.For(aiType) is { } p)
        {
            isFollowEnemy = p.IsFollowEnemy;
            outputDelay = p.OutputDelay.Draw(rng);
            stopForAim = p.StopForAim;
            eyeRange = p.EyeRange.Draw(rng);
            angleAccuracy = p.AngleAccuracy.Draw(rng);
        }
        range += BotProfile.AdditionalRangeBonus.Draw(rng);
        eyeRange += BotProfile.EyeRangeBonus.Draw(rng);
        var map = World.Scenes.ActiveBuildIndex;
        var factor = map == SceneCatalog.Map(1) ? 1.6f : map == SceneCatalog.Map(0) ? 1.8f : 1f;
        eyeRange /= factor;
        _additionalRange = range / factor;
        if (Tank.Id == 2) World.Log.Log("eyeRange=" + eyeRange.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// One decision: look for the target, wait the reaction delay (real seconds), then steer, aim and fire.
    /// The brain starts one in every physics step itself; the routine given here is for running one by hand.
    /// </summary>
    public IEnumerator AIchooseBools()
    {
        var decision = _decisions.Count > 0 ? _decisions.Pop() : new Decision(this);
        decision.Begin(_brain);
        return decision;
    }

    /// <summary>The first half of a decision; false when it ends here, else the wait before the second half.</summary>
    private bool BeginDecision(out object? wait)
    {
        wait = null;
        var gm = _gameManager;
        if (gm is null) return false;
        if (gm.Stage < MatchStage.RoundBreak || isFollowEnemy)
        {
            if (!FindBetterTarget()) return false;
            if (_reactionWait is null || _reactionWait.Seconds != outputDelay) _reactionWait = new WaitForSecondsRealtime(outputDelay);
            wait = _reactionWait;
            return true;
        }
        Celebrate();
        return false;
    }

    /// <summary>The second half of a decision, after the reaction delay.</summary>
    private void FinishDecision(int brain)
    {
        // The brain may have been switched off, or the last enemy died, while this decision waited.
        if (brain != _brain) return;
        if (NearestEnemy() is null)
        {
            Rule = BotRule.None;
            return;
        }
        if (_unstick.BackingOff)
        {
            Rule = BotRule.BackingOff;
            AimTo();
            return;
        }
        if (stage == InAttackRange && stopForAim)
        {
            if (elapsedStopForAimTime > 5)
            {
                stopForAim = false;
                elapsedStopForAimTime = 0;
            }
            Rule = BotRule.HoldToAim;
            AimTo();
            return;
        }
        _delayed.QueueAimReset(GameNow + outputDelay * 5);
        if (distance < eyeRange / 6 && !isFollowEnemy && canShoot)
        {
            canShoot = false;
            Rule = BotRule.CloseRangeHold;
            AimTo();
            _delayed.AllowShootAt(GameNow + outputDelay * 5);
            return;
        }
        Rule = BotRule.Moving;
        MoveTo();
        AimTo();
    }

    private void RunDelayedCalls(double now)
    {
        if (_delayed.TakeAimResets(now)) elapsedStopForAimTime = 0;
        if (_delayed.TakeAllowShoot(now)) canShoot = true;
        if (_delayed.TakeEndTurn(now)) isRotating = false;
    }

    /// <summary>Backs a fighting bot off once its tank has stayed in one place too long (see the class summary).</summary>
    private void WatchForStuck()
    {
        var t = Tank;
        var gm = _gameManager!;
        var now = GameNow;
        if (_unstick.BackingOff)
        {
            if (!_unstick.TryFinish(now)) return;
            t.Release(TankControls.DownBit);
        }
        var fighting = t.canPlay && (gm.Stage < MatchStage.RoundBreak || isFollowEnemy) && NearestEnemy() is not null;
        if (!fighting)
        {
            _unstick.Forget();
            return;
        }
        if (!_unstick.IsStuck(Flat(Transform), now)) return;

        _unstick.Begin(now);
        stopForAim = false;
        elapsedStopForAimTime = 0;
        // Cut any turn short: the aim turns it afresh as it backs away.
        _turnGeneration++;
        _delayed.CancelEndTurn();
        isRotating = false;
        t.Release(TankControls.UpBit | TankControls.LeftBit | TankControls.RightBit);
        t.Hold(TankControls.DownBit);
    }

    /// <summary>The round is over: stop, spin on the spot, or carry on, once per tank.</summary>
    private void Celebrate()
    {
        Rule = BotRule.Celebrating;
        if (choosed) return;
        choosed = true;
        var rng = World.Rng;
        var t = Tank;
        var a = rng.Int(0, 2);
        var b = rng.Int(0, 1);
        if (a == 0)
        {
            if (b == 0) t.Release(TankControls.UpBit | TankControls.DownBit);
            Turn(whereToRotIfWin, 4, true);
        }
        else if (b == 1 && rng.Int(0, 1) == 0) t.Release(TankControls.UpBit | TankControls.DownBit);
    }
}

/// <summary>A bot's template values.</summary>
public sealed record TankBotTuning
{
    public static TankBotTuning Default { get; } = new();

    /// <summary>The attack range beyond the sight range, before the drawn bonus and the map's scale.</summary>
    public float additionalRange { get; init; }
}

/// <summary>What a tank's template hands its bot: the pointer towards the enemy and the five aiming points ahead of the hull.</summary>
public sealed class TankBotView
{
    public GameObject? lookAt { get; set; }
    public GameObject? shopCheckL { get; set; }
    public GameObject? shopCheckLs { get; set; }
    public GameObject? shopCheckC { get; set; }
    public GameObject? shopCheckRs { get; set; }
    public GameObject? shopCheckR { get; set; }

    internal BotProbes Probes() => new([shopCheckL, shopCheckLs, shopCheckC, shopCheckRs, shopCheckR]);
}
