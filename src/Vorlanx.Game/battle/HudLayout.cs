using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>
/// Keeps the HUD's top row apart at any window shape: the kill feed drops below the score bar when its widest
/// notice would reach the bar, and the teammate's nameplate never draws over the bar.
/// </summary>
public sealed class HudLayout : Behaviour
{
    /// <summary>Space kept between HUD parts, in canvas units.</summary>
    public const float Gap = 12;
    public const float FeedMargin = 24;

    public Canvas? canvas { get; set; }
    public RectTransform? scoreBar { get; set; }
    public RectTransform? autopilotBadge { get; set; }
    public RectTransform? feed { get; set; }
    public RectTransform? chat { get; set; }
    public RectTransform? mate { get; set; }
    public RectTransform? countdown { get; set; }

    private float? _countdownHome;

    /// <summary>True while the feed sits below the score bar.</summary>
    public bool FeedBelowBar { get; private set; }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (canvas is null || scoreBar is null) return;
        var top = canvas.ScreenToCanvas(new Vector2(World.Screen.Width, World.Screen.Height)).Y;
        var bar = scoreBar.CanvasRect;
        // The lowest edge of the top-centre parts (the bar, and the autopilot badge when shown).
        var topBottom = bar.Y;
        if (autopilotBadge is { GameObject.ActiveInHierarchy: true }) topBottom = MathF.Min(topBottom, autopilotBadge.CanvasRect.Y);

        if (feed is not null && chat is not null)
        {
            var widest = 0f;
            foreach (var child in chat.Transform.Children)
                if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rt)
                    widest = MathF.Max(widest, rt.CanvasRect.Width);
            FeedBelowBar = FeedMargin + widest + Gap > bar.X;
            var y = FeedBelowBar ? -(top - topBottom + Gap) : -FeedMargin;
            if (feed.AnchoredPosition.Y != y) feed.AnchoredPosition = new Vector2(feed.AnchoredPosition.X, y);
        }

        // The countdown card sits above the middle; in short windows it moves down to clear the top row.
        if (countdown is not null)
        {
            _countdownHome ??= countdown.AnchoredPosition.Y;
            var home = new Vector2(countdown.AnchoredPosition.X, _countdownHome.Value);
            countdown.AnchoredPosition = home;
            var over = countdown.CanvasRect.YMax - (topBottom - Gap);
            if (over > 0) countdown.AnchoredPosition = home - new Vector2(0, over);
        }

        if (mate is { GameObject.ActiveInHierarchy: true })
        {
            var plate = mate.CanvasRect;
            var overBar = plate.XMax > bar.X && plate.X < bar.XMax && plate.YMax > topBottom - Gap;
            if (overBar) mate.AnchoredPosition -= new Vector2(0, plate.YMax - (topBottom - Gap));
        }
    }
}
