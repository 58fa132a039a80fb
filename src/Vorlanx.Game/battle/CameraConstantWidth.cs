using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>Follows the chosen tank and keeps about the same play area visible on any screen shape.</summary>
public sealed class CameraConstantWidth : Behaviour
{
    /// <summary>How much the view shows, how it follows and how it shakes.</summary>
    public CameraConstantWidthTuning Tuning { get; init; } = CameraConstantWidthTuning.Default;

    // ----- found when the camera starts -----
    private Camera? componentCamera;
    private GameManager? gameManager;

    // ----- state -----
    /// <summary>The object the view follows; null: the view stays where it is.</summary>
    public GameObject? Target { get; private set; }
    public Rigidbody2D? TargetRB { get; private set; }
    /// <summary>The map's floor in world units, found on the map. The view keeps to it while following.</summary>
    public Rect? MapBounds { get; private set; }
    /// <summary>How much shake is left (0 to 1); it dies away in about half a second.</summary>
    public float shake { get; private set; }

    private float targetAspect;
    private Vector3 DesiredPos;
    private Vector3 SmootherPos;
    private Vector3 _velocity;
    private float smoothMagnitude;
    private float constantWidth;

    private Vector3 _shakeShown, _unshaken;

    /// <summary>Follows <paramref name="target"/> (a tank and its body); null stops following and leaves the view where it is.</summary>
    public void Follow(GameObject? target, Rigidbody2D? body = null)
    {
        Target = target;
        TargetRB = target is null ? null : body;
    }

    /// <summary>Shakes the view (a blast nearby, the player's own shot), unless the player turned shaking off.</summary>
    public void Shake(float strength)
    {
        // Read each time: the switch in the battle's settings takes effect at once.
        if (PrefKeys.CameraShakeOn(World.Prefs)) shake = Math.Clamp(shake + strength, 0, 1);
    }

    /// <summary>Shakes the view by how near a blast at the point is to what the camera follows.</summary>
    public void ShakeFrom(Vector3 at, float strength, float reach = 26)
    {
        var centre = Target is { Exists: true } t ? t.Transform.Position : Transform.Position;
        var d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(centre.X, centre.Y));
        if (d < reach) Shake(strength * (1 - d / reach));
    }

    protected override void Start()
    {
        componentCamera = GetComponent<Camera>();
        targetAspect = Tuning.DefaultResolution.X / Tuning.DefaultResolution.Y;
        gameManager = FindObjectOfType<GameManager>();
    }

    public void ChangeSize(bool isGame)
    {
        var cam = componentCamera ?? GetComponent<Camera>();
        if (!isGame || cam is null) return;
        if (targetAspect == 0) targetAspect = Tuning.DefaultResolution.X / Tuning.DefaultResolution.Y;
        if (cam.Orthographic)
        {
            if (cam.OrthographicSize <= 25) return;
            cam.OrthographicSize = FitToMap(Mathx.LerpUnclamped(Tuning.camSizeGame * (targetAspect / cam.Aspect), Tuning.camSizeGame, Tuning.WidthOrHeight), cam.Aspect);
        }
        else
        {
            cam.FieldOfView = Mathx.LerpUnclamped(CalcVerticalFov(Tuning.horizontalFov, cam.Aspect), Tuning.initialFov, Tuning.WidthOrHeight);
        }
    }

    public static float CalcVerticalFov(float hFovInDeg, float aspectRatio)
    {
        var h = hFovInDeg * Mathx.Deg2Rad;
        return 2f * MathF.Atan(MathF.Tan(h / 2f) / aspectRatio) * Mathx.Rad2Deg;
    }

    protected override void FixedUpdate()
    {
        if (Target is not { Exists: true }) return;
        var dt = World.Clock.DeltaTime;
        var tp = Target.Transform.Position;
        var speed = TargetRB?.Velocity.Length() ?? 0;
        smoothMagnitude = Mathx.Lerp(smoothMagnitude, speed, Tuning.SmoothSpeed / 15f * dt);
        var cam = componentCamera;
        if (cam is not null)
        {
            constantWidth = Tuning.camSizeGame * targetAspect / cam.Aspect;
            if (gameManager is { Stage: >= MatchStage.Countdown and <= MatchStage.RoundBreak } && cam.Orthographic)
                cam.OrthographicSize = FitToMap(Mathx.LerpUnclamped(constantWidth, Tuning.camSizeGame, Tuning.WidthOrHeight) + smoothMagnitude * Tuning.magMultiplier / 1000f, cam.Aspect);
        }
        var bounds = MapBounds ??= FindMapBounds();
        var aim = new Vector2(tp.X, tp.Y);
        if (cam is not null && bounds is { } map) aim = KeepViewOnMap(aim, cam.ViewHalfHeight, cam.Aspect, map, TopReach(cam));
        DesiredPos = new Vector3(aim.X, aim.Y, -40);
        // The shake is drawn on top of the follow and never feeds back into it.
        var current = Transform.Position == _unshaken + _shakeShown ? _unshaken : Transform.Position - _shakeShown;
        SmootherPos = Mathx.SmoothDamp(current, DesiredPos, ref _velocity, Tuning.SmoothSpeed * dt, dt);
        if (cam is not null && bounds is { } m)
        {
            // The smoothing must not swing the view past the map's edge either.
            var kept = KeepViewOnMap(new Vector2(SmootherPos.X, SmootherPos.Y), cam.ViewHalfHeight, cam.Aspect, m, TopReach(cam));
            SmootherPos = new Vector3(kept.X, kept.Y, SmootherPos.Z);
        }
        _shakeShown = NextShake(dt);
        if (_shakeShown != Vector3.Zero && cam is not null && bounds is { } edge)
        {
            // A shake never shows what lies beyond the map either.
            var shaken = KeepViewOnMap(new Vector2(SmootherPos.X + _shakeShown.X, SmootherPos.Y + _shakeShown.Y), cam.ViewHalfHeight, cam.Aspect, edge, TopReach(cam));
            _shakeShown = new Vector3(shaken.X - SmootherPos.X, shaken.Y - SmootherPos.Y, 0);
        }
        _unshaken = SmootherPos;
        Transform.Position = SmootherPos + _shakeShown;
    }

    private Vector3 NextShake(float dt)
    {
        if (shake <= 0) return Vector3.Zero;
        shake = MathF.Max(0, shake - dt * 2);
        var look = World.LookRng;
        var amount = shake * shake * Tuning.shakeReach;
        return new Vector3(look.Float(-1, 1) * amount, look.Float(-1, 1) * amount, 0);
    }

    /// <summary>
    /// In a tall window, the view's half height made no larger than the map shows, so the window is filled with
    /// the map rather than a band of it between empty space (wide windows keep the constant-width rule).
    /// </summary>
    private float FitToMap(float halfHeight, float aspect)
    {
        if (aspect <= 0 || aspect >= 1 || (MapBounds ??= FindMapBounds()) is not { } map) return halfHeight;
        return MathF.Min(halfHeight, MathF.Min(map.Height / 2, map.Width / (2 * aspect)));
    }

    /// <summary>
    /// The view centre nearest to the wanted one that shows no space beyond the map: on each axis the view stays
    /// inside the map where the map is the larger, and is centred on the map where the view is.
    /// </summary>
    /// <param name="topReach">How far past the map's top edge the view may go (world units), where the map is taller than the view.</param>
    public static Vector2 KeepViewOnMap(Vector2 wanted, float halfHeight, float aspect, Rect map, float topReach = 0)
    {
        var half = new Vector2(halfHeight * aspect, halfHeight);
        var top = map.YMax - map.Y > 2 * half.Y ? map.YMax + topReach : map.YMax;
        return new Vector2(KeepOnAxis(wanted.X, half.X, map.X, map.XMax), KeepOnAxis(wanted.Y, half.Y, map.Y, top));
    }

    private float TopReach(Camera cam) => Tuning.topReach * 2 * cam.ViewHalfHeight;

    private static float KeepOnAxis(float wanted, float half, float min, float max) =>
        max - min <= 2 * half ? (min + max) / 2 : Math.Clamp(wanted, min + half, max - half);

    private Rect? FindMapBounds()
    {
        var root = FindObjectOfType<Spawnpoints>()?.Transform.Parent;
        if (root?.Find("Floor")?.GameObject.GetComponent<ShapeRenderer>() is not { } floor) return null;
        var p = floor.Transform.Position;
        var size = floor.Size;
        return new Rect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
    }
}

/// <summary>How <see cref="CameraConstantWidth"/> frames the battle.</summary>
public sealed record CameraConstantWidthTuning
{
    public static CameraConstantWidthTuning Default { get; } = new();

    public Vector2 DefaultResolution { get; init; } = new(1920, 1080);
    public float WidthOrHeight { get; init; } = 0.5f;
    public float initialFov { get; init; } = 60;
    public float horizontalFov { get; init; } = 120;
    public float SmoothSpeed { get; init; } = 14;
    public float camSizeGame { get; init; } = 18;
    public float magMultiplier { get; init; } = 250;
    /// <summary>How far the view may rise past the map's top edge, as a share of the view's height: the score
    /// bar's height, so a tank at the top wall is seen below the bar.</summary>
    public float topReach { get; init; } = 0.1f;
    /// <summary>The farthest a full shake moves the view, in world units.</summary>
    public float shakeReach { get; init; } = 0.7f;
}
