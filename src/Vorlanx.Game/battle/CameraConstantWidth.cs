using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Physics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Battle;

/// <summary>Follows the chosen tank and keeps about the same play area visible on any screen shape.</summary>
public sealed class CameraConstantWidth : Behaviour
{
    public Vector2 DefaultResolution = new(1920, 1080);
    public float WidthOrHeight = 0.5f;
    public Camera? componentCamera;
    public float targetAspect;
    public float initialFov = 60;
    public float horizontalFov = 120;
    public GameObject? Target;
    public Rigidbody2D? TargetRB;
    public Vector3 DesiredPos, SmootherPos;
    public float SmoothSpeed = 14;
    public Vector3 velocity;
    public float camSizeGame = 18;
    public float magMultiplier = 250;
    public GameManager? gameManager;
    public float smoothMagnitude;
    public float constantWidth;

    protected override void Start()
    {
        componentCamera = GetComponent<Camera>();
        targetAspect = DefaultResolution.X / DefaultResolution.Y;
        gameManager = FindObjectOfType<GameManager>();
    }

    public void ChangeSize(bool isGame)
    {
        var cam = componentCamera ?? GetComponent<Camera>();
        if (!isGame || cam is null) return;
        if (targetAspect == 0) targetAspect = DefaultResolution.X / DefaultResolution.Y;
        if (cam.Orthographic)
        {
            if (cam.OrthographicSize <= 25) return;
            cam.OrthographicSize = Mathx.LerpUnclamped(camSizeGame * (targetAspect / cam.Aspect), camSizeGame, WidthOrHeight);
        }
        else
        {
            cam.FieldOfView = Mathx.LerpUnclamped(CalcVerticalFov(horizontalFov, cam.Aspect), initialFov, WidthOrHeight);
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
        DesiredPos = new Vector3(tp.X, tp.Y, -40);
        SmootherPos = Mathx.SmoothDamp(Transform.Position, DesiredPos, ref velocity, SmoothSpeed * dt, dt);
        Transform.Position = SmootherPos;
        var speed = TargetRB?.Velocity.Length() ?? 0;
        smoothMagnitude = Mathx.Lerp(smoothMagnitude, speed, SmoothSpeed / 15f * dt);
        var cam = componentCamera;
        if (cam is null) return;
        constantWidth = camSizeGame * targetAspect / cam.Aspect;
        if (gameManager is { Stage: >= MatchStage.Countdown and <= MatchStage.RoundBreak } && cam.Orthographic)
            cam.OrthographicSize = Mathx.LerpUnclamped(constantWidth, camSizeGame, WidthOrHeight) + smoothMagnitude * magMultiplier / 1000f;
    }
}
