using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>
/// One tank of the battle: driving, firing, skins and death, through five virtual buttons pressed by the player
/// (on-screen buttons or keys) or by the tank's <see cref="TankBot"/>.
/// </summary>
public sealed class TankControls : Behaviour
{
    public static readonly Color LocalTeamColor = new(100, 150, 255, 255);
    public static readonly Color EnemyTeamColor = new(255, 100, 100, 255);
    public static readonly Color DeadColor = new(128, 128, 128, 255);

    /// <summary>How the tank drives, reloads and sounds.</summary>
    public TankControlsTuning Tuning { get; set; } = TankControlsTuning.Default;
    /// <summary>The parts, templates and sounds the tank's template hands over.</summary>
    public TankControlsView View { get; } = new();

    // ----- found when the tank starts -----
    public Rigidbody2D? rb { get; private set; }
    public GameManager? gameManager { get; private set; }

    // ----- state -----
    public int Id { get; private set; }
    public bool isLocalPlayer { get; private set; }
    /// <summary>The five virtual buttons.</summary>
    public bool btUp { get; private set; }
    public bool btDown { get; private set; }
    public bool btRight { get; private set; }
    public bool btLeft { get; private set; }
    public bool btShoot { get; private set; }
    public bool canPlay { get; private set; }
    public bool readyToShoot { get; private set; } = true;
    public int myEffectId { get; private set; } = -1;
    public float rotVel { get; private set; }
    /// <summary>Set when the match is over; the on-screen controls stay hidden from then on.</summary>
    public bool matchEnded { get; private set; }
    /// <summary>The last alert shown over the controls.</summary>
    public GameObject? rnOur { get; private set; }
    public GameObject? sticker { get; private set; }
    /// <summary>Sets the buttons before each step instead of the keys (online); null: keys, on-screen buttons and the bot.</summary>
    public ITankButtons? Buttons { get; private set; }
    /// <summary>Shells fired by this tank so far.</summary>
    public int ShotCount { get; private set; }

    private float rotationParam = 0.8f;
    private float velocity;
    private float smooth;
    private bool mbNew = true;
    /// <summary>
    /// Kept so that repeated notices reuse one delegate instead of allocating a new one.
    /// </summary>
    private Action? _alertAgain;

    /// <summary>Takes the seat of participant <paramref name="id"/> (0 the player, 2 the mate, 1 and 3 the enemies).</summary>
    public void TakeSeat(int id) => Id = id;

    /// <summary>The player drives this tank: keys and on-screen buttons reach it.</summary>
    public void BecomeLocalPlayer() => isLocalPlayer = true;

    /// <summary>Hands the buttons over to <paramref name="source"/> before each step (a person online, a replay); null gives them back to the keys, the on-screen buttons and the bot.</summary>
    public void DriveWith(ITankButtons? source) => Buttons = source;

    /// <summary>The round is on: the tank may move, fire and be destroyed.</summary>
    public void StartFighting() => canPlay = true;

    /// <summary>The tank stands still and cannot be destroyed (countdown, match over).</summary>
    public void StopFighting() => canPlay = false;

    /// <summary>Sets all five buttons to <paramref name="buttons"/> (<see cref="UpBit"/> ... <see cref="ShootBit"/>).</summary>
    public void Press(int buttons)
    {
        btUp = (buttons & UpBit) != 0;
        btDown = (buttons & DownBit) != 0;
        btRight = (buttons & RightBit) != 0;
        btLeft = (buttons & LeftBit) != 0;
        btShoot = (buttons & ShootBit) != 0;
    }

    /// <summary>Presses the buttons of <paramref name="buttons"/>, leaving the others as they are.</summary>
    public void Hold(int buttons) => Press(HeldButtons | buttons);

    /// <summary>Lets go of the buttons of <paramref name="buttons"/>, leaving the others as they are.</summary>
    public void Release(int buttons) => Press(HeldButtons & ~buttons);

    /// <summary>Holds the buttons of <paramref name="buttons"/> when <paramref name="held"/>, lets go of them otherwise.</summary>
    public void Hold(int buttons, bool held)
    {
        if (held) Hold(buttons);
        else Release(buttons);
    }

    /// <summary>The five buttons as they stand now, as <see cref="UpBit"/> ... <see cref="ShootBit"/>.</summary>
    public int HeldButtons =>
        (btUp ? UpBit : 0) | (btDown ? DownBit : 0) | (btRight ? RightBit : 0) | (btLeft ? LeftBit : 0) | (btShoot ? ShootBit : 0);

    /// <summary>Leaves the gun empty with no reload under way, so the tank fires no more (tests that want no shells).</summary>
    internal void UnloadForTest()
    {
        readyToShoot = false;
        _reloading = false;
    }

    /// <summary>Forgets the last alert shown, so the next one can be told from it even when the pool hands back the same object.</summary>
    internal void ForgetAlertForTest() => rnOur = null;

    /// <summary>
    /// Null without a manager or when Id lies outside the client array, so callers must handle a
    /// tank with no participant.
    /// </summary>
    private Clients? Participant => gameManager is { } gm && Id >= 0 && Id < gm.client.Length ? gm.client[Id] : null;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        gameManager = FindObjectOfType<GameManager>();
        var me = Participant;
        var effect = me?.TankEffect ?? 0;
        myEffectId = effect > 0 ? effect - 1 : -1;
        ApplySkins();
        isLocalPlayer = Id == 0 && gameManager?.Authority is not (MatchAuthority.Host or MatchAuthority.Replay);
        var indicator = gameManager?.uiManager?.View.AliveOrDead is { } alive && Id >= 0 && Id < alive.Length ? alive[Id] : null;
        if (indicator is not null) indicator.Color = Id % 2 == 0 ? LocalTeamColor : EnemyTeamColor;
        View.gameControls?.SetActive(isLocalPlayer);
        if (isLocalPlayer && View.buttonsLayout is not null && GameObject.GetComponentInChildren<TouchControlsAutoHide>(includeInactive: true) is null)
            (View.gameControls ?? GameObject).AddComponent<TouchControlsAutoHide>().tank = this;
        if (View.engine is not null) { View.engine.Loop = true; View.engine.Play(); }
        _alertAgain ??= () => mbNew = true;
    }

    // ----- on-screen buttons -----
    public void OnBtDown_Up() => btUp = true;
    public void OnBtDown_Down() => btDown = true;
    public void OnBtDown_Right() => btRight = true;
    public void OnBtDown_Left() => btLeft = true;
    public void OnBtDown_Shoot() => btShoot = true;
    public void OnBtUp_Up() => btUp = false;
    public void OnBtUp_Down() => btDown = false;
    public void OnBtUp_Right() => btRight = false;
    public void OnBtUp_Left() => btLeft = false;

    private bool Held(bool flag, Key key) => flag || (isLocalPlayer && Buttons is null && World.Input.GetKey(key));

    /// <summary>Bits of <see cref="StepButtons"/>.</summary>
    public const int UpBit = 1, DownBit = 2, RightBit = 4, LeftBit = 8, ShootBit = 16;

    /// <summary>The five buttons this tank used in its last physics step, whoever pressed them (keys, bot, network, replay).</summary>
    public int StepButtons { get; private set; }

    protected override void FixedUpdate()
    {
        Buttons?.Press(this);
        var pressed = btShoot | (Buttons is null && ReadSpace());
        btShoot = false;
        var mask = (Held(btUp, Key.W) ? UpBit : 0) | (Held(btDown, Key.S) ? DownBit : 0) | (Held(btRight, Key.D) ? RightBit : 0)
            | (Held(btLeft, Key.A) ? LeftBit : 0) | (pressed ? ShootBit : 0);
        StepButtons = mask;
        gameManager?.Recorder?.Press(Id, mask);
        Fire(pressed);
        Drive(mask);
        EngineSound();
    }

    private void Drive(int mask)
    {
        rotVel = 0;
        rotationParam = 0.8f;
        if (rb is null) return;
        if ((mask & UpBit) != 0)
        {
            if (canPlay) { rb.AddRelativeForce(new Vector2(0, 1) * Tuning.moveSpeedUp); rotationParam = 1; }
            else CallAlertMove();
        }
        if ((mask & DownBit) != 0)
        {
            if (canPlay)
            {
                rb.AddRelativeForce(new Vector2(0, -1) * Tuning.moveSpeedDown);
                rotationParam = rotationParam == 1 ? 0.8f : 1;
            }
            else CallAlertMove();
        }
        if ((mask & RightBit) != 0)
        {
            if (canPlay)
            {
                rb.Rotation -= rotationParam * Tuning.rotationSpeed;
                rb.AddRelativeForce(new Vector2(1, 0) * rb.Velocity.Length());
                rotVel = 0.9f;
            }
            else CallAlertMove();
        }
        if ((mask & LeftBit) != 0)
        {
            if (canPlay)
            {
                rb.Rotation += rotationParam * Tuning.rotationSpeed;
                rb.AddRelativeForce(new Vector2(-1, 0) * rb.Velocity.Length());
                rotVel = rotVel == 0.9f ? 0 : 0.9f;
            }
            else CallAlertMove();
        }
    }

    private void EngineSound()
    {
        if (rb is null) return;
        var local = rb.GetRelativeVector(rb.Velocity);
        velocity = MathF.Abs(local.Y) / 10f;
        smooth = Mathx.MoveTowards(smooth, MathF.Max(velocity, rotVel), Tuning.engineSmooth);
        var s = Mathx.Clamp01(smooth);
        if (View.engine is null) return;
        View.engine.Pitch = Tuning.minPitch + (Tuning.maxPitch - Tuning.minPitch) * s;
        View.engine.Volume = Tuning.minVolume + (Tuning.maxVolume - Tuning.minVolume) * s;
    }

    /// <summary>
    /// A Space press of a frame with no physics step fires in the next step; the key is read once a frame.
    /// </summary>
    protected override void Update()
    {
        if (ReadSpace()) btShoot = true;
        if (_filling) StepCooldownFill();
    }

    private long _spaceReadFrame = -1;
    private long _reloadedAt;
    private bool _reloading;

    /// <summary>
    /// Called from both Update and Fire. A key press stays reported for the whole frame, which may
    /// hold several physics steps, so the frame number is stored to let one press count once.
    /// </summary>
    private bool ReadSpace()
    {
        if (!isLocalPlayer || _spaceReadFrame == World.Clock.FrameCount || !World.Input.GetKeyDown(Key.Space)) return false;
        _spaceReadFrame = World.Clock.FrameCount;
        return true;
    }

    /// <summary>The fire button, read in each physics step: the press the brain made in this step fires in it. The reload
    /// counts physics steps, so a frame that drops steps to catch up never shortens it.</summary>
    private void Fire(bool pressed)
    {
        if (_reloading && World.Clock.FixedStepCount >= _reloadedAt)
        {
            _reloading = false;
            readyToShoot = true;
        }
        if (!pressed) return;
        if (!canPlay) CallAlertMove();
        else if (readyToShoot)
        {
            readyToShoot = false;
            ShotCount++;
            // A followed battle's shells come from its server.
            if (View.bulletTemplate is not null && View.shootPos is not null && gameManager?.Following != true)
            {
                var b = World.Instantiate(View.bulletTemplate, View.shootPos.Transform.Position, View.shootPos.Transform.Rotation);
                var bullet = b.GetComponent<Bullet>();
                if (bullet is not null)
                {
                    bullet.Id = Id;
                    gameManager?.OnShellFired(this, bullet);
                }
            }
            Shot();
            _reloading = true;
            _reloadedAt = World.Clock.FixedStepCount + (long)Math.Round(Tuning.CooldownTime / (double)GameClock.FixedStep);
        }
        else View.chikSound?.Play();
    }

    public void Shot()
    {
        if (isLocalPlayer)
        {
            StartCooldownFill();
            gameManager?.camScript?.Shake(0.22f);
        }
        if (View.shotEffect is not null && View.fireEffectPos is not null) World.Instantiate(View.shotEffect, View.fireEffectPos.Position, View.fireEffectPos.Rotation);
        View.animator?.SetTrigger("Shoot");
        View.shotSound?.Play();
    }

    // The reload shown on the fire button, run from Update rather than as a routine (nothing made per shot).
    private bool _filling;
    private float _fillElapsed;

    private void StartCooldownFill()
    {
        _filling = true;
        _fillElapsed = 0;
        StepCooldownFill();
    }

    private void StepCooldownFill()
    {
        if (_fillElapsed < Tuning.CooldownTime)
        {
            if (View.shootCooldown is not null) View.shootCooldown.FillAmount = 1 - _fillElapsed / Tuning.CooldownTime;
            _fillElapsed += World.Clock.DeltaTime;
            return;
        }
        if (View.shootCooldown is not null) View.shootCooldown.FillAmount = 0;
        _filling = false;
    }

    public void ApplySkins()
    {
        var me = Participant;
        if (me is null) return;
        sticker = TankDressing.Apply(GameObject, FindObjectOfType<SkinManager>(), View.tankMenuParts, View.tankLightning, me.TankSkin, me.TankSticker, sticker);
    }

    public void CallAlertMove()
    {
        if (!mbNew || gameManager is { Stage: MatchStage.MatchOver }) return;
        mbNew = false;
        // Only over controls on screen: a bot's are hidden, and a notice under them would never show nor end.
        if (View.alertNotStarted is not null && View.main is { ActiveInHierarchy: true })
        {
            rnOur = World.Instantiate(View.alertNotStarted, parent: View.main);
            rnOur.Transform.LocalScale = Vector3.One;
        }
        World.Schedule(1.5f, _alertAgain ??= () => mbNew = true, this);
    }

    public void Destroyed(int bulletId, bool richo)
    {
        if (GameObject.IsDestroyed || !canPlay) return;
        canPlay = false;
        var gm = gameManager;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (myEffectId >= 0 && myEffectId < View.dieEffects.Length && View.dieEffects[myEffectId] is { } fx)
            World.Instantiate(fx, pos, rot);
        if (Id == 2) gm?.mateV?.SetActive(false);
        if (gm is not null) World.Schedule(3f, gm.ChangeCameraTargetCall, gm);
        var killer = gm?.client[bulletId];
        var dead = gm?.client[Id];
        gm?.killFeed?.SendKillToChat(killer?.Nickname ?? "", richo, dead?.Nickname ?? "", bulletId % 2 == 0, bulletId == 0);
        var indicator = gm?.uiManager?.View.AliveOrDead is { } alive && Id < alive.Length ? alive[Id] : null;
        if (indicator is not null) indicator.Color = DeadColor;
        if (View.ExplosionFx is not null)
        {
            var wreck = World.Instantiate(View.ExplosionFx, pos, rot);
            var renderer = wreck.GetComponentInChildren<ShapeRenderer>();
            var part0 = View.tankMenuParts.Length > 0 ? View.tankMenuParts[0]?.GetComponentInChildren<ShapeRenderer>() : null;
            if (renderer is not null && part0 is not null) renderer.Material = part0.Material;
        }
        gm?.camScript?.ShakeFrom(pos, 0.75f);
        // The player sees at once that the shot was theirs.
        if (bulletId == 0 && Id != 0 && View.killMarker is not null) World.Instantiate(View.killMarker, pos, 0);
        gm?.DeadPlayer(Id);
        gm?.NoteKill(bulletId);
        if (killer is not null) killer.Kills += 1;
        World.Destroy(GameObject);
    }

    /// <summary>Lets go of the four held driving buttons (when the on-screen controls hide under a finger).</summary>
    public void ReleaseDriveButtons() => btUp = btDown = btRight = btLeft = false;

    public void MatchEnded()
    {
        matchEnded = true;
        canPlay = false;
        View.buttonsLayout?.SetActive(false);
    }
}

/// <summary>How a tank drives, reloads and sounds; a template swaps it with <c>with { ... }</c>.</summary>
public sealed record TankControlsTuning
{
    public static TankControlsTuning Default { get; } = new();

    public float moveSpeedUp { get; init; } = 1000;
    public float moveSpeedDown { get; init; } = 800;
    public float rotationSpeed { get; init; } = 2.5f;
    /// <summary>Seconds from a shot until the gun is loaded again.</summary>
    public int CooldownTime { get; init; } = 5;
    public float engineSmooth { get; init; } = 0.05f;
    public float minPitch { get; init; } = 1;
    public float maxPitch { get; init; } = 2;
    public float minVolume { get; init; } = 0.1f;
    public float maxVolume { get; init; } = 0.3f;
}

/// <summary>What a tank's template hands its <see cref="TankControls"/>: its parts, templates, sounds and on-screen controls.</summary>
public sealed class TankControlsView
{
    public Template? bulletTemplate { get; set; }
    public GameObject? shootPos { get; set; }
    public Transform? fireEffectPos { get; set; }
    public Template? shotEffect { get; set; }
    public Animator? animator { get; set; }
    public AudioSource? shotSound { get; set; }
    public AudioSource? chikSound { get; set; }
    public AudioSource? engine { get; set; }
    public UIImage? shootCooldown { get; set; }
    public Template?[] dieEffects { get; set; } = [];
    public Template? ExplosionFx { get; set; }
    /// <summary>Shown over this tank when the player's shell destroyed it.</summary>
    public Template? killMarker { get; set; }
    public GameObject? gameControls { get; set; }
    public Template? alertNotStarted { get; set; }
    public GameObject? main { get; set; }
    public GameObject? buttonsLayout { get; set; }
    public GameObject?[] tankMenuParts { get; set; } = [];
    public Animator? tankLightning { get; set; }
}
