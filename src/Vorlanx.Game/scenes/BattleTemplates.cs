/*
 * Defines how each object of a fight is built and keeps one template of each kind for the whole
 * battle. The constructor only stores factories; they run when an object is needed or when Prewarm
 * builds pooled ones ahead of play. BattleScene creates one instance, prewarms it and gives the
 * Client template to the game manager. From there the templates chain: a client holds the tank
 * template, a tank holds those for shells, flashes, wrecks, markers and death effects, and a shell
 * holds its explosion. Sharing these instances matters, because a template made elsewhere would
 * not have the prewarmed copies.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Settings;
using Vorlanx.Ui;

namespace Vorlanx.Scenes;

/// <summary>The object templates of a battle: participants, tanks, bullets and effects.</summary>
internal sealed class BattleTemplates
{
    /// <summary>
    /// One string with commas between the names and no spaces after them, given unchanged to each
    /// client. Keep that form when adding a name.
    /// </summary>
    public const string NicknameList = "Viper,Shadow,NoobSlayer,Kraken,xXSniperXx,Tanky,Bolt,Ghost_7,Falcon,IronWolf,Maverick,Rex,Blaze,Nova,Hunter99,Zed,Rambo,Dash,Toxic,Frost,Pixel,Bullseye,Storm,Titan,Ace";

    public Template Client { get; }
    public Template Tank { get; }
    public Template Bullet { get; }
    public Template ShotEffect { get; }
    public Template BulletExplosion { get; }
    public Template Wreck { get; }
    /// <summary>The cross over a tank the player destroyed.</summary>
    public Template KillMarker { get; }
    /// <summary>
    /// Ordered by effect id, but the index is the position in that order and not the id: ids 1, 2
    /// and 5 would stand at 0, 1 and 2.
    /// </summary>
    public Template[] DeathEffects { get; }
    public Template[] Stickers { get; }
    public Template AlertNotStarted { get; }

    /// <summary>
    /// Factories such as BuildTank read the template properties when they run, not here, so the
    /// order of assignments is free as long as no object is built before the constructor ends.
    /// </summary>
    public BattleTemplates(ItemCatalog items)
    {
        // What a fight makes and ends, shot after shot, is pooled: shells, their flashes and blasts, wrecks, markers.
        Bullet = new Template("Bullet", BuildBullet) { Pooled = true };
        // The ranges are speed, life and size, each as least and greatest value. A spread of 50
        // keeps the flash in a cone, whereas the explosion below uses the full 360.
        ShotEffect = new Template("ShotEffect", w => Burst(w, "ShotEffect", 14, [new Color(255, 240, 170), new Color(255, 170, 60)], ParticleShape.Spark, new Vector2(4, 12), new Vector2(0.08f, 0.2f), new Vector2(0.1f, 0.25f), 50f)) { Pooled = true };
        BulletExplosion = new Template("BulletExplosion", w => Burst(w, "BulletExplosion", 12, [new Color(255, 230, 150), new Color(255, 140, 60), new Color(120, 120, 120)], ParticleShape.Circle, new Vector2(2, 7), new Vector2(0.15f, 0.4f), new Vector2(0.1f, 0.3f), 360f)) { Pooled = true };
        Wreck = new Template("Wreck", BuildWreck) { Pooled = true };
        KillMarker = new Template("KillMarker", BuildKillMarker) { Pooled = true };
        // ToArray matters: a lazy query would make new templates on each pass, so those warmed in
        // Prewarm would not be those the tanks receive.
        DeathEffects = items.Effects.OrderBy(e => e.Id).Select(e => new Template($"DeathEffect{e.Id}", w => BuildDeathEffect(w, e)) { Pooled = true }).ToArray();
        Stickers = StickerArt.Templates(items);
        // The battle's notices go below the middle: the countdown card holds the space above it, the badges the top.
        AlertNotStarted = new Template("AlertNotStarted", w => BattleHud.BuildAlert(w, "AlertNotStarted", new Color(40, 44, 56, 230), BattleHud.AlertY)) { Pooled = true };
        // Tanks and clients are not pooled, unlike the things a fight makes again and again.
        Tank = new Template("Tank", BuildTank);
        Client = new Template("Client", w =>
        {
            var go = w.CreateObject("Client");
            var c = go.AddComponent<Clients>();
            c.Tank = Tank;
            c.nicknameList = NicknameList;
            return go;
        });
    }

    /// <summary>
    /// Builds the pooled effects ahead, as many as a fight has at once: four tanks, a shell each in flight and
    /// one more fired as the last lands, wrecks that smoke on into the next round.
    /// </summary>
    public void Prewarm(World world)
    {
        world.Prewarm(Bullet, 10);
        world.Prewarm(ShotEffect, 6);
        world.Prewarm(BulletExplosion, 10);
        // A wreck lasts 9 s, so one from the last round may still smoke when the next falls; eight
        // allows two for each of four tanks.
        world.Prewarm(Wreck, 8);
        world.Prewarm(KillMarker, 4);
        // Four of each kind, as all four tanks may die with the same effect. Five effects would
        // mean twenty objects.
        foreach (var fx in DeathEffects) world.Prewarm(fx, 4);
        // A tank that drives before the fight starts is told so, again every 1.5 s while the notice lasts 1.7 s.
        world.Prewarm(AlertNotStarted, 8);
    }

    /// <summary>
    /// Builds the physics body first, then the look, the bot's aiming points, the sounds and the
    /// touch controls, and hooks each part into the View of TankControls or TankBot. A part that is
    /// created but not hooked in is out of their reach.
    /// </summary>
    private GameObject BuildTank(World w)
    {
        var go = w.CreateObject("Tank");
        go.Tag = Tags.Tank;
        go.Layer = Layers.Tank;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 40;
        rb.LinearDamping = 3;
        rb.AngularDamping = 8;
        var col = go.AddComponent<BoxCollider2D>();
        // A little smaller than the drawn tank. The tracks reach 1.02 + 0.31 = 1.33 to each side
        // and are 3.05 long, so they stick out 0.18 at the sides and about 0.08 at each end.
        col.Size = new Vector2(2.3f, 2.9f);
        col.Friction = 0.1f;

        // The brain comes first: in every physics step it decides before the tank drives.
        var bot = go.AddComponent<TankBot>();
        var tank = go.AddComponent<TankControls>();
        tank.View.bulletTemplate = Bullet;
        tank.View.shotEffect = ShotEffect;
        tank.View.ExplosionFx = Wreck;
        tank.View.killMarker = KillMarker;
        tank.View.dieEffects = DeathEffects;
        tank.View.alertNotStarted = AlertNotStarted;
        tank.Tuning = tank.Tuning with { engineSmooth = 0.05f };
        go.AddComponent<TreadTrail>();

        // Alpha 0 keeps the ring invisible until its colour is changed. Order -2 puts it below the
        // rest of the tank: tracks 1, hull 2, barrel 3, dome 4.
        var ring = Part(w, go, "TeamRing", ShapeKind.Circle, new Vector2(3.7f, 3.7f), new Color(255, 255, 255, 0), -2);
        ring.GameObject.AddComponent<TeamRing>();

        Part(w, go, "TrackL", ShapeKind.RoundedRect, new Vector2(0.62f, 3.05f), new Color(38, 40, 44), 1, new Vector2(-1.02f, 0)).CornerRadius = 0.2f;
        Part(w, go, "TrackR", ShapeKind.RoundedRect, new Vector2(0.62f, 3.05f), new Color(38, 40, 44), 1, new Vector2(1.02f, 0)).CornerRadius = 0.2f;
        var hull = w.CreateObject("Hull", go);
        var hullShape = hull.AddComponent<ShapeRenderer>();
        hullShape.Shape = ShapeKind.RoundedRect;
        hullShape.Size = new Vector2(1.8f, 2.7f);
        hullShape.CornerRadius = 0.3f;
        hullShape.Color = Color.White;
        hullShape.Material = TankDressing.FactoryLook;
        hullShape.Outline = new Color(20, 22, 26, 200);
        hullShape.SortingOrder = 2;

        var turret = w.CreateObject("Turret", go);
        var barrel = w.CreateObject("Barrel", turret);
        // With its centre at 1.05 and a length of 1.6 the barrel runs from 0.25 to 1.85. The dome,
        // 0.675 in radius and drawn above it, covers the inner end.
        barrel.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var barrelShape = barrel.AddComponent<ShapeRenderer>();
        barrelShape.Shape = ShapeKind.Rect;
        barrelShape.Size = new Vector2(0.34f, 1.6f);
        barrelShape.Outline = new Color(20, 22, 26, 200);
        barrelShape.SortingOrder = 3;
        barrelShape.Material = TankDressing.FactoryLook;
        var dome = turret.AddComponent<ShapeRenderer>();
        dome.Shape = ShapeKind.Circle;
        dome.Size = new Vector2(1.35f, 1.35f);
        dome.Outline = new Color(20, 22, 26, 220);
        dome.SortingOrder = 4;
        dome.Material = TankDressing.FactoryLook;
        turret.AddComponent<Recoil>().barrel = barrel.Transform;

        var lightning = w.CreateObject("Lightning", go);
        tank.View.tankLightning = lightning.AddComponent<Animator>();
        lightning.AddComponent<LightningLook>();
        tank.View.tankLightning.Enabled = false;

        var shoot = w.CreateObject("ShootPos", go);
        // Lies 0.2 beyond the muzzle at 1.85. A shell of radius 0.22 placed here starts at 1.83,
        // clear of the tank's own collider, which ends at 1.45. The point is a child of the tank
        // and not of the barrel, so recoil does not shift it.
        shoot.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
        tank.View.shootPos = shoot;
        tank.View.fireEffectPos = shoot.Transform;

        // Bot senses: a pointer towards the enemy and five aiming points just ahead of the hull.
        bot.View.lookAt = w.CreateObject("LookAt", go);
        bot.Tuning = bot.Tuning with { additionalRange = 3 };
        // Places a point at y 1.6, which is 0.15 ahead of the collider's front. The outer two
        // stand at 0.95 to each side, inside its half width of 1.15, so the row covers most of the
        // tank's front.
        GameObject Front(string name, float x)
        {
            var p = w.CreateObject(name, go);
            p.Transform.LocalPosition = new Vector3(x, 1.6f, 0);
            return p;
        }
        bot.View.shopCheckL = Front("ShopCheckL", -0.95f);
        bot.View.shopCheckLs = Front("ShopCheckLs", -0.5f);
        bot.View.shopCheckC = Front("ShopCheckC", 0);
        bot.View.shopCheckRs = Front("ShopCheckRs", 0.5f);
        bot.View.shopCheckR = Front("ShopCheckR", 0.95f);
        tank.View.animator = turret.AddComponent<Animator>();
        tank.View.tankMenuParts = [hull, turret];

        tank.View.engine = Sound(w, go, "engine", 0.2f);
        tank.View.shotSound = Sound(w, go, "shot", 0.9f);
        tank.View.chikSound = Sound(w, go, "chik", 0.8f);

        BuildControls(w, go, tank);
        return go;
    }

    /// <summary>
    /// Adds a coloured shape as a child of the tank, tagged as a decal. Without an offset it stays
    /// at the parent's origin, as the team ring does.
    /// </summary>
    private static ShapeRenderer Part(World w, GameObject parent, string name, ShapeKind kind, Vector2 size, Color color, int order, Vector2? offset = null)
    {
        var go = w.CreateObject(name, parent);
        go.Tag = Tags.Decal;
        if (offset is { } o) go.Transform.LocalPosition = new Vector3(o, 0);
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The clip's name also names the child object. The source is only set up here; a caller that
    /// wants it to play by itself sets PlayOnAwake on the result.
    /// </summary>
    private static AudioSource Sound(World w, GameObject parent, string clip, float volume)
    {
        var s = w.CreateObject(clip, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    /// <summary>The on-screen controls of the local player's tank.</summary>
    private static void BuildControls(World w, GameObject tankObject, TankControls tank)
    {
        var canvas = UiBuilder.Canvas(w, "GameControls", 5);
        // Making the canvas a child of the tank ties the controls to the tank's life.
        canvas.Transform.SetParent(tankObject.Transform, false);
        tank.View.gameControls = canvas;
        tank.View.main = canvas;
        var layout = UiBuilder.Stretch(canvas, "ButtonsLayout");
        tank.View.buttonsLayout = layout;
        var controls = new UIButton[PrefKeys.ControlCount];
        // The index is the link between all users of the buttons: the constants of ControlLayout
        // pick from this array, and the placing component below gets the buttons in the same
        // order.
        for (var i = 0; i < controls.Length; i++) controls[i] = ControlButtons.Build(layout, i);
        var fire = controls[ControlLayout.Fire];
        var fireSize = ControlButtons.Size(ControlLayout.Fire);
        var cooldown = UiBuilder.Image(fire.GameObject, "Cooldown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(fireSize, fireSize), new Color(0, 0, 0, 140), ShapeKind.Circle);
        cooldown.Fill = ImageFill.Radial;
        cooldown.FillAmount = 0;
        // The disc lies over the whole fire button, so it must let presses through or the button
        // under it would not get them. A fill of 0 shows nothing.
        cooldown.RaycastTarget = false;
        tank.View.shootCooldown = cooldown;

        var placed = canvas.AddComponent<GetButtonControlsPosition>();
        placed.Buttons = controls.Select(c => (GameObject?)c.GameObject).ToArray();
        placed.FillReload = cooldown;

        var up = controls[ControlLayout.Up];
        var down = controls[ControlLayout.Down];
        var right = controls[ControlLayout.Right];
        var left = controls[ControlLayout.Left];
        up.PointerDown += tank.OnBtDown_Up; up.PointerUp += tank.OnBtUp_Up;
        down.PointerDown += tank.OnBtDown_Down; down.PointerUp += tank.OnBtUp_Down;
        right.PointerDown += tank.OnBtDown_Right; right.PointerUp += tank.OnBtUp_Right;
        left.PointerDown += tank.OnBtDown_Left; left.PointerUp += tank.OnBtUp_Left;
        // Fire reacts to the press alone, while each direction also needs the release to end the
        // movement it began.
        fire.PointerDown += tank.OnBtDown_Shoot;
    }

    private GameObject BuildBullet(World w)
    {
        var go = w.CreateObject("Bullet");
        go.Tag = Tags.Bullet;
        go.Layer = Layers.Bullet;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 0.2f;
        rb.IsBullet = true;
        rb.FixedRotation = true;
        var col = go.AddComponent<CircleCollider2D>();
        col.Radius = 0.22f;
        // Without friction or rotation a shell keeps its speed along a wall when it glances off,
        // and takes no spin.
        col.Friction = 0;
        var trail = go.AddComponent<TrailRenderer>();
        trail.Width = 0.3f;
        trail.Time = 0.18f;
        trail.Color = new Color(255, 220, 140, 170);
        trail.SortingOrder = 8;
        // Off at first, so that moving a shell to the muzzle draws no streak across the map; it
        // has to be switched on once the shell is in place.
        trail.Emitting = false;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(0.5f, 0.5f);
        shape.Color = new Color(255, 246, 200);
        shape.Outline = new Color(255, 150, 40);
        shape.SortingOrder = 9;
        var b = go.AddComponent<Bullet>();
        b.rb = rb;
        b.bulletExplosion = BulletExplosion;
        b.bounceSound = Sound(w, go, "clank", 0.55f);
        return go;
    }

    /// <summary>
    /// Common base of the particle effects. The drag of 4 and the fade to transparent grey are
    /// defaults, and a caller may change them on the returned object's emitter, as the death
    /// effects and the smoke do with the drag.
    /// </summary>
    private static GameObject Burst(World w, string name, int count, Color[] colors, ParticleShape shape, Vector2 speed, Vector2 life, Vector2 size, float spread)
    {
        var go = w.CreateObject(name);
        go.Layer = Layers.Effects;
        var p = go.AddComponent<ParticleEmitter>();
        p.Burst = count;
        p.StartColors = colors;
        p.EndColor = new Color(80, 80, 80, 0);
        p.Shape = shape;
        p.SpeedRange = speed;
        p.LifeRange = life;
        p.SizeRange = size;
        p.Spread = spread;
        p.Drag = 4;
        return go;
    }

    private static GameObject BuildDeathEffect(World w, ItemCatalog.EffectDef e)
    {
        // The effect's data is read when an object is built, so a bad entry shows up during
        // Prewarm and not on loading. Speed, Life and Size need two numbers each, or the index
        // throws; Shape may be in any letter case, but an unknown name throws.
        var go = Burst(w, e.Name, e.Burst, e.Colors.Select(Color.FromHex).ToArray(), Enum.Parse<ParticleShape>(e.Shape, true),
            new Vector2(e.Speed[0], e.Speed[1]), new Vector2(e.Life[0], e.Life[1]), new Vector2(e.Size[0], e.Size[1]), 360);
        var p = go.GetComponent<ParticleEmitter>()!;
        p.Drag = e.Drag;
        p.Gravity = new Vector2(0, e.Rise);
        p.SpinRange = 360;
        p.SortingOrder = 30;
        return go;
    }

    private static GameObject BuildWreck(World w)
    {
        var go = w.CreateObject("Wreck");
        go.Layer = Layers.Effects;
        var hull = go.AddComponent<ShapeRenderer>();
        hull.Shape = ShapeKind.RoundedRect;
        hull.Size = new Vector2(1.8f, 2.7f);
        hull.Color = new Color(90, 80, 75);
        hull.Outline = new Color(20, 20, 20);
        // Orders 0 and -1 keep the wreck and its scorch mark below living tanks, whose tracks
        // start at 1.
        hull.SortingOrder = 0;
        var scorch = w.CreateObject("Scorch", go).AddComponent<ShapeRenderer>();
        scorch.Shape = ShapeKind.Circle;
        scorch.Size = new Vector2(4.2f, 4.2f);
        scorch.Color = new Color(25, 22, 20, 110);
        scorch.SortingOrder = -1;
        var smoke = Burst(w, "Smoke", 10, [new Color(70, 70, 70, 200), new Color(110, 110, 110, 160)], ParticleShape.Circle, new Vector2(0.5f, 1.5f), new Vector2(1.5f, 3f), new Vector2(0.5f, 1.1f), 360);
        smoke.Transform.SetParent(go.Transform, false);
        var sp = smoke.GetComponent<ParticleEmitter>()!;
        // After its burst of 10 the smoke adds 5 a second for 6 s, 30 more. The last puffs live up
        // to 3 s, so all are gone at 9 s, which is the wreck's own lifetime below. Lengthen one
        // and the other must follow.
        sp.Rate = 5; sp.Duration = 6; sp.Gravity = new Vector2(0, 0.6f); sp.Drag = 0.5f;
        var flash = Burst(w, "Flash", 30, [new Color(255, 230, 120), new Color(255, 120, 40), new Color(200, 60, 30)], ParticleShape.Circle, new Vector2(3, 11), new Vector2(0.3f, 0.8f), new Vector2(0.3f, 0.7f), 360);
        flash.Transform.SetParent(go.Transform, false);
        // The blast lights the ground for a moment and throws debris.
        var light = w.CreateObject("Light", go);
        light.Layer = Layers.Effects;
        var glow = light.AddComponent<ShapeRenderer>();
        glow.Shape = ShapeKind.Circle;
        glow.Size = new Vector2(7.5f, 7.5f);
        glow.Color = new Color(255, 224, 150, 170);
        glow.SortingOrder = 30;
        // The glow lasts 0.35 s and grows from 0.5 to 1.3 of its size, from 3.75 to 9.75 across.
        var fade = light.AddComponent<FadingShape>();
        (fade.life, fade.fromScale, fade.toScale) = (0.35f, 0.5f, 1.3f);
        var boom = Sound(w, go, "blast", 0.9f);
        boom.PlayOnAwake = true;
        var debris = Burst(w, "Debris", 18, [new Color(60, 56, 52), new Color(120, 110, 100), new Color(255, 170, 60)], ParticleShape.Spark, new Vector2(7, 18), new Vector2(0.25f, 0.6f), new Vector2(0.15f, 0.35f), 360);
        debris.Transform.SetParent(go.Transform, false);
        go.AddComponent<AutoDestroy>().destroyAfter = 9;
        return go;
    }

    private static GameObject BuildKillMarker(World w)
    {
        var go = w.CreateObject("KillMarker");
        go.Layer = Layers.Effects;
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = w.CreateObject("Bar", go);
            bar.Layer = Layers.Effects;
            // The rotation is a plain angle in degrees; one bar at 45 and one at -45 cross at
            // right angles.
            bar.Transform.LocalRotation = angle;
            var shape = bar.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.RoundedRect;
            shape.Size = new Vector2(0.45f, 3.4f);
            shape.CornerRadius = 0.2f;
            shape.Color = new Color(255, 255, 255, 240);
            shape.Outline = new Color(150, 30, 30, 240);
            shape.SortingOrder = 40;
        }
        // Sits on the parent, so both bars change together: the cross closes in from 1.5 times its
        // size to its normal size within 0.7 s.
        var fade = go.AddComponent<FadingShape>();
        (fade.life, fade.fromScale, fade.toScale) = (0.7f, 1.5f, 1f);
        Sound(w, go, "kill", 0.7f).PlayOnAwake = true;
        return go;
    }
}
