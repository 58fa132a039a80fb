/*
 * Runs small UI components in a real World without a player: a test builds objects under one
 * canvas, sets the component's fields, steps time with Frame or Advance, then reads positions,
 * flags, preferences or log lines. Screen gives every test its own world and canvas, so nothing
 * carries over between them. Components are observed after a step because their work is expected
 * within that frame, while button handlers are called directly and checked at once.
 * RecordingOpener takes the browser's place in the world's services, so opened addresses land in a
 * list the test holds.
 */
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;
using Xunit;

namespace Vorlanx.Game.Tests.Ui;

public class SmallUiTests
{
    /// <summary>
    /// Runs one frame before returning, so tests add their components to a canvas that has already
    /// been through a frame.
    /// </summary>
    private static (World W, GameObject Canvas) Screen()
    {
        var w = new World(7);
        var canvas = UiBuilder.Canvas(w, "Canvas");
        w.Frame(0.02f);
        return (w, canvas);
    }

    [Fact]
    public void CanvasOtherKeepsOnlyItsDontDeleteChildrenEachTimeItIsEnabled()
    {
        var (w, canvas) = Screen();
        var holder = UiBuilder.Rect(canvas, "Popups", Vector2.Zero, Vector2.Zero, Vector2.One);
        // Kept inactive while it is filled, so the later SetActive(true) finds Keep, Old1 and Old2
        // already in place.
        holder.SetActive(false);
        holder.AddComponent<CanvasOther>();
        var keep = UiBuilder.Rect(holder, "Keep", Vector2.Zero, Vector2.Zero, Vector2.One);
        keep.Tag = CanvasOther.KeepTag;
        UiBuilder.Rect(holder, "Old1", Vector2.Zero, Vector2.Zero, Vector2.One);
        UiBuilder.Rect(holder, "Old2", Vector2.Zero, Vector2.Zero, Vector2.One);
        holder.SetActive(true);
        w.Frame(0.02f);
        Assert.Equal(["Keep"], holder.Transform.Children.Select(c => c.GameObject.Name));
        Assert.True(w.Log.Contains("Destroyed Old1", LogLevel.Warning));
        Assert.True(w.Log.Contains("Destroyed Old2", LogLevel.Warning));

        // Added while the holder is active, so only the enabling that follows can remove it.
        UiBuilder.Rect(holder, "Old3", Vector2.Zero, Vector2.Zero, Vector2.One);
        holder.SetActive(false);
        holder.SetActive(true);
        holder.SetActive(false);
        holder.SetActive(true); // twice in one frame: each child is removed and reported once
        w.Frame(0.02f);
        Assert.Equal(["Keep"], holder.Transform.Children.Select(c => c.GameObject.Name));
        // Both enablings find Old3 still waiting for removal; a count of 2 would mean the second
        // pass did not skip it.
        Assert.Equal(1, w.Log.Count("Destroyed Old3"));
    }

    [Fact]
    public void HeaderIconsFollowTheirTextInTheSameFrame()
    {
        var (w, canvas) = Screen();
        var text = UiBuilder.Text(canvas, "Header", "Store", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), 40);
        // The heights 17 and -9 differ from zero and from each other, so the checks on Y show that
        // only X is moved.
        var icon1 = UiBuilder.Rect(canvas, "Icon1", new Vector2(0.5f, 0.5f), new Vector2(0, 17), new Vector2(40, 40)).GetComponent<RectTransform>()!;
        var icon2 = UiBuilder.Rect(canvas, "Icon2", new Vector2(0.5f, 0.5f), new Vector2(0, -9), new Vector2(40, 40)).GetComponent<RectTransform>()!;
        var h1 = canvas.AddComponent<HeaderSpace>();
        h1.HeaderText = text; h1.Icon = icon1; h1.Offset = 12;
        var h2 = canvas.AddComponent<HeaderSpacev2>();
        h2.HeaderText = text; h2.Icon = icon2; h2.Offset = 20; h2.isStore = true;
        w.Frame(0.02f);
        // The icons must use the new width after a single frame; measuring before the text changes
        // would leave them one frame behind.
        text.Text = "A much longer header";
        w.Frame(0.02f);
        // The first component adds its offset to half the width, the second to the full width: a
        // width of 300 gives 162 and 320.
        Assert.Equal(text.PreferredWidth * 0.5f + 12, icon1.AnchoredPosition.X, 3);
        Assert.Equal(17, icon1.AnchoredPosition.Y);
        Assert.Equal(text.PreferredWidth + 20, icon2.AnchoredPosition.X, 3);
        Assert.Equal(-9, icon2.AnchoredPosition.Y);

        // In Arabic the store header's icon sits 135 further left, so a width of 300 gives 185.
        // The preference is picked up by a component that is already running.
        w.Prefs.SetString("GameLanguage", "ar");
        w.Frame(0.02f);
        Assert.Equal(text.PreferredWidth + 20 - 135, icon2.AnchoredPosition.X, 3);
        // The language stays Arabic here, which shows that the shift needs both conditions.
        h2.isStore = false;
        w.Frame(0.02f);
        Assert.Equal(text.PreferredWidth + 20, icon2.AnchoredPosition.X, 3);
    }

    [Fact]
    public void TheTextWrapperAndTheUnderlineTakeTheTextsWidth()
    {
        var (w, canvas) = Screen();
        var text = UiBuilder.Text(canvas, "Feedback", "Thanks for the report!", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(400, 60), 32);
        var frame = UiBuilder.Rect(canvas, "Frame", new Vector2(0, 0.5f), new Vector2(0, 5), new Vector2(10, 70)).GetComponent<RectTransform>()!;
        var wrapper = canvas.AddComponent<TextWrapper>();
        wrapper.feedBack = text;
        wrapper.myWrapper = frame;
        var line = UiBuilder.Image(canvas, "Line", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1, 1), Engine.Rendering.Color.White);
        var under = canvas.AddComponent<UnderlineText>();
        under.UnderlinedText = text;
        under.Underline = line;
        w.Frame(0.02f);
        // The wrapper's length is the text's width plus 74. For a width of 300 it is 374, so the
        // frame's X is 187 + 93.00198 = 280.00198 and its width 388.00464, with Y and height left
        // alone.
        var length = text.PreferredWidth + 74;
        Assert.Equal(length, wrapper.textLength, 3);
        Assert.Equal(length * 0.5f + 93.00198f, frame.AnchoredPosition.X, 3);
        Assert.Equal(5, frame.AnchoredPosition.Y);
        Assert.Equal(new Vector2(14.00464f + length, 70), frame.SizeDelta);
        // The underline takes the bare text width, without the 74, and replaces its starting
        // height of 1 with 2.5.
        Assert.Equal(new Vector2(text.PreferredWidth, 2.5f), line.GameObject.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void AutoMovebackSlidesBackAfterItsTimeAndIsGoneOneAndAHalfSecondsLater()
    {
        var (w, canvas) = Screen();
        var popup = UiBuilder.Rect(canvas, "Popup", Vector2.Zero, Vector2.Zero, Vector2.One);
        var anim = popup.AddComponent<Animator>();
        popup.AddComponent<AutoMoveback>().DisableAfter = 2;
        // The running total is 1.9, 2.1, 3.4 and 3.7 seconds, just either side of the slide at 2
        // and the removal at 3.5.
        w.Advance(1.9f);
        Assert.False(anim.GetBool("GoBack"));
        w.Advance(0.2f);
        Assert.True(anim.GetBool("GoBack"));
        w.Advance(1.3f);
        Assert.Contains(popup, w.Objects);
        w.Advance(0.3f);
        Assert.DoesNotContain(popup, w.Objects);
    }

    [Fact]
    public void TheRatingPromptRemembersTheAnswerAndOnlyAHappyOneOpensTheStorePage()
    {
        var (w, canvas) = Screen();
        var opened = new List<string>();
        var settings = BuildSettings.For(w);
        var opener = new RecordingOpener(opened);
        w.Services.Set<IUrlOpener>(opener);
        var prompt = UiBuilder.Rect(canvas, "Prompt", Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<DoYouLikeTheGameFirstTime>();

        prompt.ClickedHappy(); // no store page set up: nothing opens
        Assert.Empty(opened);
        // The answer is stored as 2 for happy and 1 for sad, even when no page can be opened.
        Assert.Equal(2, w.Prefs.GetInt("DoYouLike"));
        Assert.False(prompt.GameObject.ActiveSelf);

        settings.StorePage = "https://store.example/vorlanx";
        // A click hides the prompt, so it is shown again before the next answer.
        prompt.GameObject.SetActive(true);
        prompt.ClickedSad();
        Assert.Empty(opened);
        Assert.Equal(1, w.Prefs.GetInt("DoYouLike"));
        Assert.False(prompt.GameObject.ActiveSelf);

        prompt.GameObject.SetActive(true);
        prompt.ClickedHappy();
        Assert.Equal(["https://store.example/vorlanx"], opened);

        opener.Fails = true;
        prompt.ClickedHappy(); // a failing browser is reported, the game goes on
        Assert.True(w.Log.Contains("Opening 'https://store.example/vorlanx' failed", LogLevel.Error));
        Assert.Equal(2, w.Prefs.GetInt("DoYouLike"));
    }

    [Fact]
    public void ClicksPlayAtSlightlyDifferentPitchesWithinFivePercent()
    {
        var (w, canvas) = Screen();
        var sounds = MenuSoundManager.Create(canvas);
        var pitches = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            sounds.CallClickSound();
            Assert.InRange(sounds.clickSound!.Pitch, 0.95f, 1.05f);
            Assert.Equal(1, sounds.clickSound.Volume);
            pitches.Add(sounds.clickSound.Pitch);
        }
        // Leaves room for a few repeated random pitches among the 20, but fails if the pitch is
        // fixed or picked from a handful.
        Assert.True(pitches.Count > 15);
        Assert.Equal(20, sounds.clickSound!.PlayCount);
        // A custom pitch is not held to the five percent range, and it plays at half volume.
        sounds.CallClickSoundCustomPitch(1.3f);
        Assert.Equal((1.3f, 0.5f), (sounds.clickSound.Pitch, sounds.clickSound.Volume));
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Fails { get; set; }

        public bool Open(string url)
        {
            // Throws before the address is added, so a failed opening leaves the list as it was.
            if (Fails) throw new InvalidOperationException("no browser");
            opened.Add(url);
            return true;
        }
    }
}
