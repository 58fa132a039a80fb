/*
 * Opens cases with chosen dice rolls and checks what the reveal puts on screen, which sounds it
 * plays and at what second. The timing tests go through Open, which steps the game frame by frame
 * and returns a Timeline, and At compares its entries with the expected seconds. The click test
 * drives the fixture itself, because it has to interrupt the reveal partway. A profile is stored
 * after the start and before a case is opened, so gold and items begin from known values.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Xunit;

namespace Vorlanx.Game.Tests.Cases;

public sealed class RevealTests
{
    /// <summary>
    /// Seconds per game step. Open turns its watching time into a frame count with it and At allows
    /// one step of lateness, so it has to match the step the game's runner advances by.
    /// </summary>
    private const double Frame = 0.02;
    /// <summary>
    /// These have to match keys of the watched dictionary in Open: a name missing there would never
    /// be recorded, and the check that other splashes stay hidden would pass without testing
    /// anything.
    /// </summary>
    private static readonly string[] Splashes = ["Red", "Purple", "Blue", "Sticker"];

    /// <summary>What showed and sounded during a reveal, in seconds after it began.</summary>
    private sealed class Timeline
    {
        /// <summary>
        /// Holds the first time each watched object was found active. A missing key means it was
        /// not active at the end of any watched frame, which is how the tests assert that something
        /// stayed hidden.
        /// </summary>
        public readonly Dictionary<string, double> Shown = new();
        public readonly List<(double At, string Clip)> Sounds = new();
        public double Start;

        /// <summary>
        /// Single throws when the clip is missing or was played twice, so reading a time here also
        /// asserts that it played exactly once.
        /// </summary>
        public double SoundAt(string clip) => Sounds.Single(s => s.Clip == clip).At;
    }

    private static Timeline Open(CaseFixture f, int caseId, int roll, int k, float seconds = 6)
    {
        var t = new Timeline();
        var world = f.World;
        // Times are stored on the world clock here, since the start of the reveal is not known
        // yet, and are made relative at the end of Open. The handler stays attached after Open
        // returns.
        world.Audio.Played += r => t.Sounds.Add((world.Clock.Time, r.Clip));
        f.Dice.Then(roll, k);
        if (caseId == 3) f.Cases.TouchedOpenFreeCase();
        else f.Cases.TouchedOpenCase(caseId);
        t.Start = f.UntilRevealed();
        // Drops the sounds of the opening that came before the reveal, so that clip counts and
        // order cover the reveal alone.
        t.Sounds.Clear();
        var watched = new Dictionary<string, GameObject?>
        {
            ["Red"] = f.Reveal.View.RedSplash, ["Purple"] = f.Reveal.View.PurpleSplash, ["Blue"] = f.Reveal.View.BlueSplash,
            ["Confetti"] = f.Reveal.View.Confetti, ["Sticker"] = f.Reveal.View.StickerSplash, ["Choose"] = f.Reveal.View.ChoosePanel,
            ["Dropped"] = f.Reveal.View.CanvasOtherDropped, ["Tank"] = f.Reveal.View.TankAnimationObject, ["Black"] = f.Reveal.View.BlackPanel,
        };
        var runner = f.Hangar.Services.Game;
        // Six seconds at 0.02 make 300 frames.
        for (var i = 0; i < seconds / Frame; i++)
        {
            runner.Frame();
            // The look comes after the frame has run, so an object is dated by the end of the
            // frame that activated it, and later frames do not overwrite that time.
            foreach (var (name, go) in watched)
                if (go is { ActiveSelf: true } && !t.Shown.ContainsKey(name)) t.Shown[name] = world.Clock.Time - t.Start;
        }
        for (var i = 0; i < t.Sounds.Count; i++) t.Sounds[i] = (t.Sounds[i].At - t.Start, t.Sounds[i].Clip);
        return t;
    }

    /// <summary>
    /// An event due at 3.5 passes from 3.499 to 3.521: it may be seen up to one frame late but not
    /// early, with a millisecond for rounding.
    /// </summary>
    private static void At(double expected, double actual) => Assert.InRange(actual, expected - 0.001, expected + Frame + 0.001);

    [Theory]
    [InlineData(0, "Red", true, "tada_long", 3.6)]
    [InlineData(1, "Purple", true, "tada_short", 3.7)]
    [InlineData(20, "Blue", false, "bubbles", 3.4)]
    public void A_skin_reveal_shows_its_tier_splash_at_3_5_and_its_sound(int roll, string splash, bool confetti, string sound, double soundAt)
    {
        using var f = new CaseFixture();
        f.Start();
        f.Store(CaseFixture.Profile(100));
        var t = Open(f, 1, roll, 0);

        At(3.5, t.Shown[splash]);
        Assert.Equal(confetti, t.Shown.ContainsKey("Confetti"));
        if (confetti) At(3.5, t.Shown["Confetti"]);
        foreach (var other in Splashes.Where(s => s != splash)) Assert.False(t.Shown.ContainsKey(other), other);
        At(soundAt, t.SoundAt(sound));
        At(2.6, t.SoundAt("tankdrop"));
        At(2.0, t.Shown["Tank"]);
        At(4.5, t.Shown["Choose"]);
        Assert.False(f.Reveal.View.BlackPanel!.ActiveSelf);
        // Compares the whole list, so an extra clip fails the test as well as a missing one.
        Assert.Equal(["tankdrop", sound], t.Sounds.OrderBy(s => s.At).Select(s => s.Clip));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(50, false)]
    public void A_sticker_reveal_has_its_splash_at_3_5_and_an_effect_none(int roll, bool sticker)
    {
        using var f = new CaseFixture();
        f.Start();
        f.Store(CaseFixture.Profile(100));
        var t = Open(f, 2, roll, 1, 7);

        Assert.Equal(sticker, t.Shown.ContainsKey("Sticker"));
        if (sticker)
        {
            At(3.5, t.Shown["Sticker"]);
            At(3.55, t.SoundAt("bubbles"));
        }
        Assert.DoesNotContain(t.Shown.Keys, k => k is "Red" or "Purple" or "Blue" or "Confetti");
        // The clip plays twice, so SoundAt would throw; the times are read from the list, which
        // keeps the order of playing.
        var wood = t.Sounds.Where(s => s.Clip == "wood").Select(s => s.At).ToList();
        Assert.Equal(2, wood.Count);
        At(2.75, wood[0]);
        At(3.15, wood[1]);
        At(4.5, t.Shown["Dropped"]);
        At(5.5, t.Shown["Choose"]);
        var copy = Assert.Single(f.Reveal.Shown);
        // Both prizes put a copy on the canvas, but Item refers to it only for the sticker and is
        // null for the effect.
        Assert.Equal(sticker ? copy : null, f.Reveal.Item);
    }

    [Fact]
    public void A_five_gold_prize_shows_150_above_the_centre_at_4_5_and_continuing_removes_it_and_restores_the_camera()
    {
        using var f = new CaseFixture();
        f.Start(beforeStart: () => f.SetNextFree(-1));
        f.Store(CaseFixture.Profile(0));
        var camera = f.Cases.View.CamTouchControls!;
        var t = Open(f, 3, 70, 2);

        At(4.5, t.Shown["Dropped"]);
        var copy = Assert.Single(f.Reveal.Shown);
        Assert.Equal(f.Reveal.View.CanvasOtherDropped!.Transform, copy.Transform.Parent);
        Assert.Contains("5 gold", copy.Name, StringComparison.Ordinal);
        var rt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        Assert.Equal(new Vector2(0, 150), rt.AnchoredPosition);
        // The profile began with no gold, so the 5 is the prize alone, and it is already stored
        // before the player continues.
        Assert.Equal(5, f.Stored().goldValue);

        // Pinched in, away from the start offset.
        camera.OnH(new Vorlanx.Hangar.HangarTouch(new Vector2(800, 500), new Vector2(50, 0)), new Vorlanx.Hangar.HangarTouch(new Vector2(1100, 500), new Vector2(-50, 0)));
        // Without this the later comparison with the start offset could pass even if continuing
        // restored nothing.
        Assert.NotEqual(camera.Tuning.offset, camera.offset);
        f.Reveal.ButtonContinue();
        Assert.True(f.Reveal.View.BlackPanel!.ActiveSelf && f.Reveal.View.BlackPanel2!.ActiveSelf);
        // The first wait ends with the copy gone and the camera restored while BlackPanel is still
        // active; the second ends with the panel gone too. The clean-up therefore has to happen
        // before the panel is taken away.
        f.Run(1.05f);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(f.Reveal.Shown);
        Assert.Equal(camera.Tuning.offset, camera.offset);
        Assert.False(f.Reveal.View.ChoosePanel!.ActiveSelf);
        Assert.True(f.Reveal.View.BlackPanel.ActiveSelf);
        f.Run(1.05f);
        Assert.False(f.Reveal.View.BlackPanel.ActiveSelf);
        Assert.False(f.Cases.View.contButton!.ActiveSelf);
        Assert.False(f.Cases.Opening);
        Assert.Equal(-1, f.Cases.GotInt);
    }

    [Fact]
    public void A_click_during_the_reveal_jumps_to_the_panel_without_the_sounds_still_to_come()
    {
        using var f = new CaseFixture();
        f.Start();
        f.Store(CaseFixture.Profile(100));
        var sounds = new List<string>();
        f.World.Audio.Played += r => sounds.Add(r.Clip);
        f.Dice.Then(0, 0);
        f.Cases.TouchedOpenCase(1);
        f.UntilRevealed();
        // At 1.2 seconds the splash and its sound, due at 3.5 and 3.6, are both still to come.
        f.Run(1.2f);
        // The click is a press seen by one frame and a release seen by the next.
        f.World.Input.SetPointer(new Vector2(400, 400), true);
        f.Frame();
        f.World.Input.SetPointer(new Vector2(400, 400), false);
        f.Frame();
        Assert.True(f.Reveal.View.ChoosePanel!.ActiveSelf);
        Assert.True(f.Reveal.View.RedSplash!.ActiveSelf);
        Assert.False(f.Reveal.Revealing);
        // Runs to about 5.2 seconds after the reveal began, well past 3.6, so a sound that was
        // still scheduled would have been heard.
        f.Run(4);
        Assert.DoesNotContain("tada_long", sounds);
        Assert.True(f.Reveal.View.ChoosePanel.ActiveSelf);
    }

    [Fact]
    public void A_second_reveal_on_the_same_canvas_shows_only_its_own_item()
    {
        using var f = new CaseFixture();
        f.Start();
        f.Store(CaseFixture.Profile(1000));
        Open(f, 1, 5, 0);
        f.Finish();
        Open(f, 1, 6, 1);
        var copy = Assert.Single(f.Reveal.Shown);
        // Looks at the canvas itself as well as the Shown list, so a copy of the first item that
        // was dropped from the list but not destroyed is still found.
        Assert.Single(f.Reveal.View.CanvasOtherDropped!.Transform.Children.ToArray(), c => !c.GameObject.IsDestroyed);
        Assert.Contains(f.Cases.View.tables!.strStickers[1], copy.Name, StringComparison.Ordinal);
    }
}
