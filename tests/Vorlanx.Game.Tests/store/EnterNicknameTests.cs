/*
 * Exercises the nickname panel at two levels: alone in a bare world, and inside a started hangar
 * where a name is stored and paid for. The text tests assign input.Text and read the result from
 * okToPushNickname and from the objects wired into View. The purchase test goes through
 * ShopFixture: Pump runs the hangar until a condition holds, and Drain lets queued economy changes
 * settle before the stored profile is read. Capitals depend on CultureInfo.CurrentCulture, so
 * tests that change it put it back in a finally block.
 */
using System.Globalization;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Store;
using Xunit;

namespace Vorlanx.Game.Tests.Store;

public sealed class EnterNicknameTests
{
    /// <summary>
    /// Builds a small object tree and wires the View by hand, then runs one frame so the component
    /// has been through it before a test types. View.savedAs stays unset here; a test that wants
    /// the preview adds its own.
    /// </summary>
    private static (World W, EnterNickname Entry, UITextInput Input) Panel()
    {
        var w = new World();
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = w.CreateObject("Panel", canvas);
        panel.AddComponent<RectTransform>();
        var field = w.CreateObject("Input", panel);
        field.AddComponent<RectTransform>();
        field.AddComponent<UIImage>();
        var input = field.AddComponent<UITextInput>();
        input.CharacterLimit = 16;
        var blocker = w.CreateObject("Blocker", panel);
        var hint = w.CreateObject("Hint", panel);
        var entry = panel.AddComponent<EnterNickname>();
        entry.View.nicknameInput = input;
        entry.View.interactableLogin = blocker;
        entry.View.invalidNickname = hint;
        w.Frame(0.02f);
        return (w, entry, input);
    }

    /// <summary>
    /// Three characters are too few and four are enough. A single space inside the name passes, but
    /// a double, leading or trailing one does not. Hyphens and underscores pass only next to a
    /// letter or digit: "x-1_" is accepted, "----" is not.
    /// </summary>
    [Theory]
    // typed text -> accepted, hint shown
    [InlineData("abc", false, true)]
    [InlineData("abcd", true, false)]
    [InlineData("AB CD", true, false)]
    [InlineData("AB  CD", false, true)]
    [InlineData("----", false, true)]
    [InlineData("_ _ _", false, true)]
    [InlineData(" ABCD", false, true)]
    [InlineData("ABCD ", false, true)]
    [InlineData("AB!C", false, true)]
    [InlineData("ABCЖ", false, true)]
    [InlineData("x-1_", true, false)]
    [InlineData("", false, false)]
    public void The_text_is_checked_on_every_change(string text, bool accepted, bool hint)
    {
        var (_, entry, input) = Panel();
        input.Text = text;
        Assert.Equal(accepted, entry.okToPushNickname);
        // The blocker is the exact opposite of acceptance, but the hint is not: an empty text is
        // blocked without being called invalid.
        Assert.Equal(!accepted, entry.View.interactableLogin!.ActiveSelf);
        Assert.Equal(hint, entry.View.invalidNickname!.ActiveSelf);
    }

    [Theory]
    // culture, typed -> stored; a Turkish "i" is a dotted capital, written as the names' one I
    [InlineData("tr-TR", "kiwi", "KIWI")]
    [InlineData("tr-TR", "ılık", "ILIK")]
    [InlineData("tr-TR", "İzmir", "IZMIR")]
    [InlineData("tr-TR", "ALIM", "ALIM")]
    [InlineData("az-Latn-AZ", "ali x", "ALI X")]
    [InlineData("en-US", "kiwi", "KIWI")]
    [InlineData("", "kiwi", "KIWI")]
    public void Capitals_follow_the_culture_and_the_player_sees_the_name_that_will_be_stored(string culture, string typed, string stored)
    {
        // Kept outside the try so that finally can restore it even when an assertion fails;
        // otherwise later code on this thread would run under the test's culture.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var (w, entry, input) = Panel();
            var savedAs = w.CreateObject("SavedAs", entry.GameObject).AddComponent<UIText>();
            entry.View.savedAs = savedAs;
            input.Text = typed;
            Assert.True(entry.okToPushNickname);
            Assert.False(entry.View.invalidNickname!.ActiveSelf);
            Assert.Equal(stored, entry.Nickname);
            Assert.True(savedAs.GameObject.ActiveSelf);
            Assert.Equal("Saved as " + stored, savedAs.Text);

            // Four characters long, so it is refused for the "!" and not for its length. The
            // preview of the earlier valid name has to disappear with it.
            input.Text = "ab!c";
            Assert.False(savedAs.GameObject.ActiveSelf);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_culture_decides_the_capitals_where_it_differs_from_the_invariant_rules()
    {
        // The culture is handed over as an argument here, so the thread's own culture needs no
        // change and no restoring.
        var turkish = new CultureInfo("tr-TR");
        Assert.Equal("ILIK", EnterNickname.Capitals("ılık", turkish));
        Assert.Equal("ALI", EnterNickname.Capitals("ali", turkish));
        // The invariant rules leave a dotless ı as it is: it is not a letter of the names.
        Assert.Equal("ıLıK", EnterNickname.Capitals("ılık", CultureInfo.InvariantCulture));
        // The ß stays as typed, so the name keeps its six characters instead of growing by one.
        Assert.Equal("STRAßE", EnterNickname.Capitals("straße", new CultureInfo("de-DE")));
    }

    [Fact]
    public void Showing_the_panel_again_clears_the_text_and_blocks_without_a_hint()
    {
        var (_, entry, input) = Panel();
        // Two letters raise the hint first, so its absence after reopening proves that it was
        // cleared.
        input.Text = "ab";
        Assert.True(entry.View.invalidNickname!.ActiveSelf);
        entry.GameObject.SetActive(false);
        entry.GameObject.SetActive(true);
        Assert.Equal("", input.Text);
        Assert.True(entry.View.interactableLogin!.ActiveSelf);
        Assert.False(entry.View.invalidNickname.ActiveSelf);
        Assert.False(entry.okToPushNickname);
    }

    [Fact]
    public void The_first_change_is_free_at_0_gold_a_double_confirm_pays_once_and_a_short_purse_opens_the_store()
    {
        var culture = CultureInfo.CurrentCulture;
        using var s = new ShopFixture();
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            // The profile starts with changedNickname at 0, which makes the first change free even
            // with no gold.
            var menu = s.Start(ShopFixture.Profile(gold: 0));
            var edit = s.World.Find("EditNickname")!.GetComponent<UIButton>()!;
            edit.OnClick();
            Assert.True(menu.View.changeNicknamePanel!.ActiveSelf);
            Assert.True(menu.View.FreeAndPaid[0]!.ActiveSelf);
            Assert.False(menu.View.FreeAndPaid[1]!.ActiveSelf);
            var entry = menu.View.changeNicknamePanel.GetComponent<EnterNickname>()!;
            entry.View.nicknameInput!.Text = "kiwi";
            entry.ClickSetNickname();
            // The second press comes before any frame has run, so the first change cannot have
            // been stored yet.
            entry.ClickSetNickname();
            Assert.True(s.Pump(() => s.Stored().nickname == "KIWI" && !menu.View.changeNicknamePanel.ActiveSelf));
            // Gives a second change, had one been queued, time to finish; only then does a counter
            // of 1 prove that the double press counted once.
            s.Drain();
            var stored = s.Stored();
            Assert.Equal(0, stored.goldValue);
            Assert.Equal(1, stored.changedNickname);
            Assert.True(s.Pump(() => menu.View.nickname1Output!.Text == "KIWI"));

            // The next change costs 150: it is asked about first, and cancelling spends nothing.
            s.Hangar.Store(stored with { goldValue = 400 });
            // The profile was written straight to the database, so the menu has to reload it
            // before its uUser shows the 400 gold.
            menu.UpdateAllData();
            Assert.True(s.Pump(() => menu.uUser.goldValue == 400));
            edit.OnClick();
            Assert.True(menu.View.FreeAndPaid[1]!.ActiveSelf);
            Assert.Equal("", entry.View.nicknameInput.Text);
            entry.View.nicknameInput.Text = "Tank Ace";
            var question = entry.View.paidConfirm!;
            var answers = question.GetComponentsInChildren<UIButton>(includeInactive: true);
            // Single throws when the name is missing or occurs twice. The search includes inactive
            // objects because the question is still hidden when the buttons are collected.
            UIButton Answer(string name) => answers.Single(b => b.GameObject.Name == name);
            entry.ClickSetNickname();
            Assert.True(question.ActiveSelf);
            Assert.Contains("TANK ACE", entry.View.paidConfirmText!.Text);
            Assert.Contains("150", entry.View.paidConfirmText.Text);
            Answer("No").OnClick();
            Assert.False(question.ActiveSelf);
            // Without this wait, a change wrongly queued by "No" could be stored after the check
            // had passed.
            s.Drain();
            Assert.Equal(("KIWI", 400), (s.Stored().nickname, s.Stored().goldValue));

            // A text changed while asked is asked about again; two presses of yes pay once.
            entry.ClickSetNickname();
            // Editing withdraws the open question, so a "Yes" cannot pay for a name the player was
            // not asked about. Typing the old name back still needs a new question.
            entry.View.nicknameInput.Text = "Tank Aces";
            Assert.False(question.ActiveSelf);
            entry.View.nicknameInput.Text = "Tank Ace";
            entry.ClickSetNickname();
            Answer("Yes").OnClick();
            Answer("Yes").OnClick();
            // One more press after both answers must not pay either: 400 - 150 leaves 250, while a
            // second payment would leave 100.
            entry.ClickSetNickname();
            Assert.True(s.Pump(() => s.Stored().nickname == "TANK ACE"));
            s.Drain();
            Assert.Equal(250, s.Stored().goldValue);

            // 149 gold is not enough: nothing is written and the store opens.
            s.Hangar.Store(s.Stored() with { goldValue = 149 });
            menu.UpdateAllData();
            Assert.True(s.Pump(() => menu.uUser.goldValue == 149));
            edit.OnClick();
            entry.View.nicknameInput.Text = "NOPE";
            entry.ClickSetNickname();
            // The purse is one gold short of the price of 150, so the agreed change ends in the
            // store tab instead of a new name.
            Answer("Yes").OnClick();
            Assert.True(s.Pump(() => menu.View.storeTab!.ActiveSelf));
            s.Drain();
            Assert.Equal("TANK ACE", s.Stored().nickname);
            Assert.Equal(149, s.Stored().goldValue);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
