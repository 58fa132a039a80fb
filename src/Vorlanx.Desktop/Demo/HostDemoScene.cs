/*
 * Builds a showcase scene in code, with world shapes, particles, UI and sound laid out at fixed
 * coordinates. Register hands Build to the world's scene list; Build creates the camera and the
 * world objects through the Shape helper and then calls BuildUi for the canvas. Movement comes
 * from the small Demo behaviours attached along the way, which work on the components assigned to
 * them here. Several layouts depend on parallel arrays or on spacing worked out for the present
 * number of entries, so adding an entry can mean moving its neighbours.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Desktop;

/// <summary>
/// A scene that shows what the host draws: every shape kind, every material pattern, glow, outlines,
/// trails, the four particle shapes, and UI images, icons, fills, fades, texts in the game's languages
/// and a button. Registered only when asked for with --scene hostdemo.
/// </summary>
public static class HostDemoScene
{
    public const string Name = "hostdemo";
    public const int BuildIndex = 90;

    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, Build);

    /// <summary>
    /// Rows are 44.5 apart in a panel 470 high, so ten fit; an eleventh would start at -459 and run
    /// out of the bottom.
    /// </summary>
    private static readonly string[] Samples =
    [
        "English: Drive, aim, bounce the shot!",
        "Русский: Съешь же ещё этих мягких булок",
        "Türkçe: Pijamalı hasta yağız şoföre çabucak güvendi",
        "Tiếng Việt: Tôi có thể ăn thủy tinh",
        "Français: Cœur déçu, où est l'âme ?",
        "Español: ¡El pingüino añoró la victoria!",
        "Deutsch: Größe, Fuß und Straße",
        "Ελληνικά: Καλημέρα κόσμε",
        "العربية: مرحبا بالعالم",
        "ไทย: สวัสดีครับ",
    ];

    /// <summary>
    /// Nineteen names fill a grid four wide, with three in the fifth row. A twenty-first would open
    /// a sixth row at -690, on top of the UI shapes at -705.
    /// </summary>
    private static readonly string[] IconNames =
    [
        "skull", "arrow", "ricochet", "crosshair", "connect", "disconnect", "tank", "fire", "up", "down",
        "left", "right", "gear", "star", "coin", "trophy", "lock", "check", "close",
    ];

    public static void Build(World world)
    {
        var camObject = world.CreateObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 10;
        cam.BackgroundColor = new Color(26, 30, 38);

        // Order -10 is the lowest sorting order set in this scene, which keeps the floor behind
        // the shapes at 0 to 4.
        var floor = Shape(world, "Floor", ShapeKind.Rect, new Vector2(40, 22), new Color(255, 255, 255), new Vector2(0, 0), -10);
        floor.Material = new Material { Name = "floor", Base = new Color(40, 46, 56), Accent = new Color(46, 53, 64), Pattern = MaterialPattern.Checker, Scale = 10 };

        // Every material pattern on a rounded tile.
        var patterns = Enum.GetValues<MaterialPattern>();
        // The tiles come from the enum itself, so a new pattern gets one without a change here.
        // Steps of 2.05 leave gaps of 0.35 between tiles 1.7 wide.
        for (var i = 0; i < patterns.Length; i++)
        {
            var tile = Shape(world, $"Tile {patterns[i]}", ShapeKind.RoundedRect, new Vector2(1.7f, 1.7f), Color.White, new Vector2(-16.2f + i * 2.05f, 7.6f), 0);
            tile.CornerRadius = 0.3f;
            tile.Material = new Material
            {
                Name = patterns[i].ToString(), Pattern = patterns[i], Scale = 3, Seed = i,
                Base = new Color(70, 110, 170), Accent = new Color(240, 190, 70),
            };
            tile.Outline = new Color(20, 22, 26);
        }

        // Every shape kind, turning.
        ShapeKind[] kinds = [ShapeKind.Rect, ShapeKind.RoundedRect, ShapeKind.Circle, ShapeKind.Triangle, ShapeKind.Polygon, ShapeKind.Ring, ShapeKind.Star];
        // Matched to kinds by index, so both arrays need the same length; a kind without a colour
        // would throw in the loop.
        Color[] colors = [new(230, 80, 70), new(80, 180, 110), new(70, 150, 230), new(240, 200, 60), new(190, 110, 220), new(90, 220, 220), new(250, 150, 50)];
        for (var i = 0; i < kinds.Length; i++)
        {
            var s = Shape(world, kinds[i].ToString(), kinds[i], new Vector2(2.2f, 2.2f), colors[i], new Vector2(-15.5f + i * 3.1f, 4.4f), 1);
            s.CornerRadius = 0.5f;
            // A ring gets a much wider OutlineWidth and no Outline colour of its own; the row of
            // UI shapes makes the same exception.
            s.OutlineWidth = kinds[i] == ShapeKind.Ring ? 0.35f : 0.12f;
            if (kinds[i] != ShapeKind.Ring) s.Outline = colors[i].Scale(0.45f);
            // Of these kinds only the polygon is given points: seven corners of an arrow pointing
            // right, about as large as the 2.2 size of its neighbours.
            if (kinds[i] == ShapeKind.Polygon)
                s.Points = [new(-1.1f, -0.5f), new(0.2f, -0.5f), new(0.2f, -1.1f), new(1.2f, 0), new(0.2f, 1.1f), new(0.2f, 0.5f), new(-1.1f, 0.5f)];
            // Each shape turns faster than the one before, from 20 degrees a second for the first
            // to 92 for the seventh.
            s.GameObject.AddComponent<DemoSpin>().Speed = 20 + i * 12;
        }

        // A glowing lightning orb, a scaled tank-like body with a child barrel, and a trail.
        var orb = Shape(world, "Orb", ShapeKind.Circle, new Vector2(1.6f, 1.6f), Color.White, new Vector2(-15, 1.4f), 2);
        orb.Material = new Material { Name = "bolt", Pattern = MaterialPattern.Lightning, Base = new Color(30, 40, 90), Accent = new Color(120, 200, 255), Scale = 3, Glow = new Color(120, 200, 255, 150) };
        var body = Shape(world, "Body", ShapeKind.RoundedRect, new Vector2(1.6f, 2.2f), Color.White, new Vector2(-10.5f, 1.4f), 2);
        body.Material = new Material { Name = "camo", Pattern = MaterialPattern.Camo, Base = new Color(96, 120, 70), Accent = new Color(50, 64, 40), Scale = 3 };
        // The uneven scale sits on the parent on purpose, to show the barrel drawn under a
        // stretched and turning transform.
        body.Transform.LocalScale = new Vector3(1.2f, 1f, 1);
        body.GameObject.AddComponent<DemoSpin>().Speed = -30;
        var barrel = Shape(world, "Barrel", ShapeKind.Rect, new Vector2(0.35f, 1.4f), new Color(60, 70, 50), Vector2.Zero, 3);
        barrel.Transform.SetParent(body.Transform, false);
        // Half the body's height of 2.2, so the barrel is centred on the body's edge and swings
        // round with it instead of turning about its own middle.
        barrel.Offset = new Vector2(0, 1.1f);

        var runner = Shape(world, "Runner", ShapeKind.Triangle, new Vector2(0.6f, 0.8f), new Color(255, 230, 140), new Vector2(-4.5f, 1.4f), 4);
        // DemoOrbit sets the position every frame, so the place given above lasts only until its
        // first update. Its wobble of a quarter takes the radius of 2.2 from 1.65 to 2.75.
        var orbit = runner.GameObject.AddComponent<DemoOrbit>();
        orbit.Centre = new Vector2(-4.5f, 1.6f);
        orbit.Radius = 2.2f;
        var trail = runner.GameObject.AddComponent<TrailRenderer>();
        trail.Color = new Color(255, 200, 90, 220);
        trail.Width = 0.35f;
        trail.Time = 0.6f;
        // One below the runner's order of 4, so the triangle stays over its own trail.
        trail.SortingOrder = 3;

        // The four particle shapes as fountains.
        ParticleShape[] shapes = [ParticleShape.Circle, ParticleShape.Square, ParticleShape.Spark, ParticleShape.Star];
        for (var i = 0; i < shapes.Length; i++)
        {
            var go = world.CreateObject($"Fountain {shapes[i]}");
            go.Transform.Position = new Vector3(2f + i * 2.3f, 0.3f, 0);
            var e = go.AddComponent<ParticleEmitter>();
            e.Shape = shapes[i];
            e.Burst = 10;
            e.Rate = 30;
            // The long duration, with DestroyWhenDone off, keeps the fountains in view while the
            // scene is being looked at.
            e.Duration = 600;
            e.DestroyWhenDone = false;
            e.Spread = 40;
            e.SpeedRange = new Vector2(2, 4.5f);
            e.LifeRange = new Vector2(0.6f, 1.2f);
            e.SizeRange = new Vector2(0.2f, 0.45f);
            e.Gravity = new Vector2(0, -3);
            e.SpinRange = 200;
            e.StartColors = [new Color(255, 220, 120), new Color(255, 140, 60), new Color(120, 200, 255)];
            // Alpha 0 lets particles fade out as they reach this colour rather than vanish at
            // once.
            e.EndColor = new Color(255, 60, 40, 0);
        }

        BuildUi(world);
    }

    /// <summary>
    /// Puts each shape at depth 0, so the sorting order has to settle which of two overlapping
    /// shapes is in front. It returns the renderer, through which callers reach the object and its
    /// transform.
    /// </summary>
    private static ShapeRenderer Shape(World world, string name, ShapeKind kind, Vector2 size, Color color, Vector2 at, int order)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = new Vector3(at.X, at.Y, 0);
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The animator and key cap behaviours are added to the canvas first and receive their targets
    /// as the elements are made.
    /// </summary>
    private static void BuildUi(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas");
        var animator = canvas.AddComponent<DemoAnimator>();
        var caps = canvas.AddComponent<DemoKeyCaps>();
        // Anchors are fractions of the parent with y pointing up, so offsets from the top corners
        // go negative to move down and, at the right, negative to move left.
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var bottomLeft = new Vector2(0, 0);
        var centred = new Vector2(0.5f, 0.5f);

        UiBuilder.Text(canvas, "Title", "Vorlanx host demo", topLeft, new Vector2(30, -12), new Vector2(900, 60), 44, Color.White, TextAlign.Left, true);
        var fps = UiBuilder.Text(canvas, "Fps", "", topRight, new Vector2(-30, -12), new Vector2(300, 60), 40, new Color(150, 255, 150), TextAlign.Right, true);
        canvas.AddComponent<DemoFpsLabel>().Text = fps;

        // Languages, in a panel.
        var panel = UiBuilder.Image(canvas, "Languages", bottomLeft, new Vector2(24, 24), new Vector2(800, 470), new Color(10, 12, 16, 210), ShapeKind.RoundedRect, 20);
        panel.Outline = new Color(255, 255, 255, 40);
        for (var i = 0; i < Samples.Length; i++)
            UiBuilder.Text(panel.GameObject, $"Sample {i}", Samples[i], topLeft, new Vector2(24, -14 - i * 44.5f), new Vector2(760, 44), 29, new Color(230, 236, 245), TextAlign.Left);

        // Middle column: wrapped text, key caps and typed text, the button, a fading group.
        var wrapBack = UiBuilder.Image(canvas, "WrapBack", bottomLeft, new Vector2(1150, 430), new Vector2(580, 140), new Color(255, 255, 255, 18), ShapeKind.RoundedRect, 16, centred);
        wrapBack.Outline = new Color(255, 255, 255, 50);
        wrapBack.OutlineWidth = 2;
        var wrapped = UiBuilder.Text(canvas, "Wrapped", "Wrapped text: a long line breaks at spaces inside its box, and each line is centred on its own.",
            bottomLeft, new Vector2(1150, 430), new Vector2(540, 130), 30, new Color(255, 236, 200), TextAlign.Center, false, centred);
        wrapped.Wrap = true;

        (Key Key, string Label, float X, float Y, float W)[] keys =
        [
            (Key.W, "W", 980, 300, 70), (Key.A, "A", 900, 220, 70), (Key.S, "S", 980, 220, 70), (Key.D, "D", 1060, 220, 70), (Key.Space, "SPACE", 1220, 220, 200),
        ];
        foreach (var k in keys)
        {
            var cap = UiBuilder.Image(canvas, $"Key {k.Label}", bottomLeft, new Vector2(k.X, k.Y), new Vector2(k.W, 70), new Color(60, 66, 78), ShapeKind.RoundedRect, 12, centred);
            UiBuilder.Text(cap.GameObject, "Label", k.Label, centred, Vector2.Zero, new Vector2(k.W, 70), 28, Color.White, TextAlign.Center, true);
            // DemoKeyCaps recolours the cap every frame, so the colour given above matches its
            // unlit colour and nothing jumps at the first update.
            caps.Caps.Add((k.Key, cap));
        }
        // The prefix is part of the text that DemoKeyCaps appends to and cuts to its last 40
        // characters. It takes 7 of them, so it starts to scroll away with the 34th typed
        // character.
        caps.Typed = UiBuilder.Text(canvas, "Typed", "Typed: ", bottomLeft, new Vector2(1060, 300), new Vector2(380, 50), 28, new Color(255, 236, 200), TextAlign.Left, false, new Vector2(0, 0.5f));

        var button = UiBuilder.Button(canvas, "Button", "Click me", bottomLeft, new Vector2(1000, 125), new Vector2(300, 90), new Color(60, 120, 220), 36);
        // The button is created without a pivot argument, so the pivot is set here to make its
        // position mean its centre, as for the elements around it.
        button.GameObject.GetComponent<RectTransform>()!.Pivot = centred;
        var counterLabel = UiBuilder.Text(canvas, "Clicks", "Not clicked yet", bottomLeft, new Vector2(1000, 45), new Vector2(400, 44), 28, new Color(220, 225, 235), TextAlign.Center, false, centred);
        // Clicks step through the clip names from index 1, leaving out the engine loop at 0: the
        // first plays shot, the eleventh music_login, and the twelfth shot again.
        var counter = button.GameObject.AddComponent<DemoClickCounter>();
        counter.Label = counterLabel;
        counter.Sound = button.GameObject.AddComponent<AudioSource>();
        button.Click += counter.Clicked;

        var fadeRoot = UiBuilder.Image(canvas, "Fading", bottomLeft, new Vector2(1320, 125), new Vector2(200, 90), new Color(230, 70, 70), ShapeKind.RoundedRect, 22, centred);
        UiBuilder.Text(fadeRoot.GameObject, "FadingLabel", "Fading", centred, Vector2.Zero, new Vector2(200, 90), 32, Color.White, TextAlign.Center, true);
        // The group sits on the parent, so the label inside fades with the box. DemoAnimator moves
        // its alpha between 0.1 and 1.
        animator.Fade = fadeRoot.GameObject.AddComponent<CanvasGroup>();

        // Right column: icons with their names, UI shapes, a material image and fills.
        for (var i = 0; i < IconNames.Length; i++)
        {
            // Fills row by row: icon 6 lands in column 2 of row 1, at -180, -242.
            var col = i % 4; var row = i / 4;
            var at = new Vector2(-388 + col * 104, -130 - row * 112);
            var back = UiBuilder.Image(canvas, $"IconBack {IconNames[i]}", topRight, at, new Vector2(76, 76), new Color(255, 255, 255, 22), ShapeKind.RoundedRect, 14, centred);
            UiBuilder.Icon(back.GameObject, "Icon", IconNames[i], centred, Vector2.Zero, 60, new Color(245, 245, 250));
            // The drop of 51 is half the 76 tile plus half the 26 label, so the name sits directly
            // under its tile.
            UiBuilder.Text(canvas, $"IconName {IconNames[i]}", IconNames[i], topRight, at + new Vector2(0, -51), new Vector2(104, 26), 18, new Color(200, 205, 215), TextAlign.Center, false, centred);
        }

        ShapeKind[] kinds = [ShapeKind.Circle, ShapeKind.Ring, ShapeKind.Triangle, ShapeKind.Star, ShapeKind.RoundedRect];
        for (var i = 0; i < kinds.Length; i++)
        {
            var img = UiBuilder.Image(canvas, $"UiShape {kinds[i]}", topRight, new Vector2(-400 + i * 86, -705), new Vector2(70, 70), new Color(120, 190, 255), kinds[i], 16, centred);
            img.OutlineWidth = kinds[i] == ShapeKind.Ring ? 11 : 4;
            if (kinds[i] != ShapeKind.Ring) img.Outline = new Color(255, 255, 255, 170);
        }

        var barBack = UiBuilder.Image(canvas, "BarBack", topRight, new Vector2(-228, -790), new Vector2(400, 36), new Color(255, 255, 255, 30), ShapeKind.RoundedRect, 18, centred);
        // A child of the same size as its background, so the part not yet filled shows the
        // background as an empty track.
        var bar = UiBuilder.Image(barBack.GameObject, "Bar", centred, Vector2.Zero, new Vector2(400, 36), new Color(90, 210, 120), ShapeKind.RoundedRect, 18);
        bar.Fill = ImageFill.Horizontal;
        var vertical = UiBuilder.Image(canvas, "Vertical", topRight, new Vector2(-405, -915), new Vector2(36, 130), new Color(240, 170, 60), ShapeKind.RoundedRect, 14, centred);
        vertical.Fill = ImageFill.Vertical;
        var radial = UiBuilder.Image(canvas, "Radial", topRight, new Vector2(-320, -915), new Vector2(110, 110), new Color(255, 255, 255, 210), ShapeKind.Circle, 0, centred);
        radial.Fill = ImageFill.Radial;
        var radialRect = UiBuilder.Image(canvas, "RadialRect", topRight, new Vector2(-195, -915), new Vector2(110, 110), new Color(170, 120, 255, 230), ShapeKind.Rect, 0, centred);
        radialRect.Fill = ImageFill.Radial;
        // The index in this list shifts each fill's phase by 1.3 radians, so the four sweep
        // between 0 and 1 out of step; changing the order changes which one leads.
        animator.Fills.AddRange([bar, vertical, radial, radialRect]);
        var mat = UiBuilder.Image(canvas, "UiMaterial", topRight, new Vector2(-80, -915), new Vector2(100, 110), Color.White, ShapeKind.RoundedRect, 16, centred);
        mat.Material = new Material { Name = "ui-hex", Pattern = MaterialPattern.Hex, Base = new Color(200, 60, 90), Accent = new Color(60, 20, 40), Scale = 4 };

        var engine = world.CreateObject("Engine sound");
        var engineSound = engine.AddComponent<DemoEngineSound>();
        // DemoEngineSound gives up in Start when it has no source, so the source has to be
        // assigned, and its clip named, before Start runs. The behaviour itself turns looping on
        // and varies pitch from 0.8 to 1.4.
        engineSound.Source = engine.AddComponent<AudioSource>();
        engineSound.Source.Clip = "engine";
    }
}
