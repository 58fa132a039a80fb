/*
 * Checks that parts of the battle HUD keep clear of each other and stay inside the window at
 * several window sizes. Each test sets the screen size on a fresh fixture, runs to the countdown
 * so that the card is up, brings out the parts that compete for room, and steps frames so the
 * layout settles. It then compares their CanvasRect values, which share one canvas space, using
 * the Overlap helper.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Game.Tests.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Hud;

public class HudLayoutTests
{
    /// <summary>
    /// Strict comparisons mean that rectangles which only share an edge do not overlap: one
    /// spanning 0 to 10 and one starting at 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1200)]
    [InlineData(2560, 1080)]
    public void The_feed_and_the_teammates_nameplate_keep_off_the_score_bar(int width, int height)
    {
        var f = new BattleFixture(seed: 6);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        var hud = f.Gm.uiManager!;
        var layout = hud.View.layout!;
        f.Frame();
        // With the join notices only, wide windows keep the feed in the corner; the tall one drops it below the bar.
        Assert.Equal(width < height, layout.FeedBelowBar);
        // The longest notice there is: two long names and the player's arrow.
        f.Gm.killFeed!.SendKillToChat("WWWWWWWWWWWWWWWW", true, "MMMMMMMMMMMMMMMM", false, true);
        // The teammate stands right under the score bar.
        var cam = Camera.Main(f.World)!;
        var spot = f.World.CreateObject("Under the bar");
        f.Gm.SetTeammateTargetForTest(spot);
        // The spot is worked out again before each frame, because the camera may have moved and
        // the point must stay 30 pixels below the top edge, at the middle of the window.
        for (var i = 0; i < 3; i++)
        {
            var p = cam.ScreenToWorldPoint(new Vector2(width / 2f, height - 30));
            spot.Transform.Position = new Vector3(p.X, p.Y, 0);
            f.Frame();
        }

        var bar = layout.scoreBar!.CanvasRect;
        var notices = layout.chat!.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()!.CanvasRect).ToList();
        // Without this check an empty feed would pass the loop and the on-screen check below
        // without testing anything.
        Assert.NotEmpty(notices);
        foreach (var n in notices) Assert.False(Overlap(n, bar), $"a notice {n} covers the score bar {bar} at {width}x{height}");
        Assert.True(hud.View.mateV!.ActiveInHierarchy);
        var plate = layout.mate!.CanvasRect;
        Assert.False(Overlap(plate, bar), $"the nameplate {plate} covers the score bar {bar} at {width}x{height}");
        // The countdown card clears the bar and the autopilot badge, even in a wide, short window.
        hud.ToggleAutopilot(f.Gm.client[0]!);
        f.Frame();
        // Both parts must be showing, or the overlap checks on them would prove nothing.
        Assert.True(layout.countdown!.GameObject.ActiveSelf && hud.View.autopilotBadge!.ActiveSelf);
        var card = layout.countdown.CanvasRect;
        foreach (var part in new[] { layout.scoreBar.CanvasRect, layout.autopilotBadge!.CanvasRect })
            Assert.False(Overlap(card, part), $"the countdown {card} covers {part} at {width}x{height}");
        // The feed stays on screen.
        var top = layout.canvas!.ScreenToCanvas(new Vector2(width, height)).Y;
        Assert.All(notices, n => Assert.True(n.YMax <= top && n.X >= 0, $"notice {n} off screen"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1200)]
    public void The_not_started_notice_keeps_clear_of_the_countdown_card_and_the_autopilot_badge(int width, int height)
    {
        var f = new BattleFixture(seed: 6);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        // The stage alone is not enough, because the test goes on to use tank 0, which has to
        // exist by then.
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown && f.Gm.tanks[0] is not null, 40));
        f.Frame();
        var hud = f.Gm.uiManager!;
        var card = hud.View.layout!.countdown!;
        Assert.True(card.GameObject.ActiveInHierarchy);
        // The badge is switched on directly, as only its place on the screen matters here.
        hud.View.autopilotBadge!.SetActive(true);
        var tank = f.Tank(0);
        tank.CallAlertMove();
        f.Frame();
        var notice = tank.rnOur!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.False(Overlap(notice, card.CanvasRect), $"{width}x{height}: the notice {notice} overlaps the countdown card {card.CanvasRect}");
        Assert.False(Overlap(notice, hud.View.autopilotBadge.GetComponent<RectTransform>()!.CanvasRect), $"{width}x{height}: the notice overlaps the autopilot badge");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1200)]
    [InlineData(2560, 1080)]
    public void The_overlays_score_table_and_settings_stand_below_its_tabs_and_inside_the_window(int width, int height)
    {
        var f = new BattleFixture(seed: 6);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        Assert.True(f.RunUntil(() => f.Gm.Stage == MatchStage.Countdown, 40));
        var hud = f.Gm.uiManager!;
        var canvas = hud.View.layout!.canvas!;
        // The window is measured in canvas units, the same units as the panel's CanvasRect, so the
        // two can be compared at any window size.
        var window = new Rect(0, 0, canvas.ScreenToCanvas(new Vector2(width, height)).X, canvas.ScreenToCanvas(new Vector2(width, height)).Y);
        hud.OpenSettings(true);
        for (var i = 1; i <= 2; i++)
        {
            // The first tab opens with the overlay; the second by its tab, once the overlay takes clicks.
            if (i == 2) hud.OnOpenTab(i);
            // Sixty frames let the layout settle, and in the first pass they also let the overlay
            // finish opening, without which the click on tab 2 would be ignored.
            for (var frames = 0; frames < 60; frames++) f.Frame();
            var tab = hud.View.tabs[i]!;
            Assert.True(tab.ActiveInHierarchy, $"tab {i} not shown");
            var tabs = hud.View.settingsTab!.Transform.Find("Tabs")!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
            var panel = tab.GetComponent<RectTransform>()!.CanvasRect;
            Assert.False(Overlap(panel, tabs), $"{width}x{height}: {tab.Name} {panel} covers the tabs {tabs}");
            // Edges may lie flush with the window, since the comparisons allow equality.
            Assert.True(panel.X >= window.X && panel.Y >= window.Y && panel.XMax <= window.XMax && panel.YMax <= window.YMax,
                $"{width}x{height}: {tab.Name} {panel} runs out of the window {window}");
        }
    }
}
