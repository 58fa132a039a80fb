using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;

namespace Vorlanx.Ui;

/// <summary>The look of an animator bool: fades a group in while it is set and out while it is clear, and tints an image.</summary>
internal sealed class AnimatorBoolLook : Behaviour
{
    public Animator? animator { get; set; }
    public string parameter { get; set; } = "Active";
    public CanvasGroup? group { get; set; }
    public float fadeSeconds { get; set; } = 0.25f;
    public UIImage? image { get; set; }
    public Color onColor { get; set; } = Color.White;
    public Color offColor { get; set; } = Color.White;

    protected override void OnEnable()
    {
        if (group is not null) group.Alpha = 0;
        Apply(0);
    }

    protected override void Update() => Apply(World.Clock.UnscaledDeltaTime);

    private void Apply(float dt)
    {
        var on = animator?.GetBool(parameter) ?? false;
        if (group is not null)
        {
            var step = fadeSeconds <= 0 ? 1 : dt / fadeSeconds;
            group.Alpha = Mathx.MoveTowards(group.Alpha, on ? 1 : 0, step);
        }
        if (image is not null) image.Color = on ? onColor : offColor;
    }
}
