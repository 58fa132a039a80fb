/*
 * Runs the party panel in a real hangar scene against a fake lobby, which records the calls it
 * gets and hands out the answers a test gives it. A test acts through the panel or the keyboard,
 * lets frames pass, then reads the view and the recorded calls. The frames matter: the checks of
 * an answer or of typed text come only after the game has run on. Times in an answer are points on
 * the world's unscaled clock, not durations.
 */
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Multiplayer;
using Vorlanx.Net;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

/// <summary>The party panel against a lobby the test answers for.</summary>
public sealed class PartyPanelTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    private static (HangarFixture H, PartyPanel Party, FakeLobby Lobby) Open()
    {
        var h = new HangarFixture();
        var lobby = new FakeLobby();
        // The lobby is registered before the start, so that whatever looks the service up from
        // then on gets the fake.
        h.World.Services.Set<IOnlineLobby>(lobby);
        h.Start();
        h.Run(0.1f);
        var party = h.World.FindObjectOfType<PartyPanel>()!;
        party.Open();
        return (h, party, lobby);
    }

    /// <summary>
    /// Typed text goes to the focused field, and the frame at the end is what lets the field take
    /// it in.
    /// </summary>
    private static void Type(HangarFixture h, UITextInput field, string text)
    {
        field.Focus();
        h.World.Input.Type(text);
        h.Services.Game.Frame();
    }

    public static TheoryData<PartyResult, string> Answers => new()
    {
        { PartyResult.WrongCode, "No party has that code." },
        { PartyResult.Expired, "That code has expired." },
        { PartyResult.Full, "That party is full." },
        { PartyResult.Left, "You left the party." },
    };

    /// <summary>
    /// An empty code with no members means no party, so each of these results must also bring back
    /// the part of the view for making or joining one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_of_the_matchmaker_gets_its_message(PartyResult result, string text)
    {
        var (h, party, lobby) = Open();
        using var _ = h;
        // In a party first, so that every answer is a change.
        lobby.Answer(new PartyView("K7Q2XM", 2, 100, PartyResult.InParty));
        h.Run(0.05f);
        lobby.Answer(new PartyView("", 0, 0, result));
        h.Run(0.05f);
        Assert.Equal(text, party.View.message!.Text);
        Assert.True(party.View.noParty!.ActiveSelf);
        Assert.False(party.View.inParty!.ActiveSelf);
    }

    [Fact]
    public void Old_answers_are_not_news_and_the_latest_answer_wins()
    {
        var (h, party, lobby) = Open();
        using var _ = h;
        // Left before the panel opened: nothing to say.
        Assert.Equal("", party.View.message!.Text);
        // The party is handed back unchanged with only a failure added, so the message must come
        // from the failure and not from a change of result.
        lobby.Answer(lobby.Party, failure: "OnlineUnreachable");
        h.Run(0.05f);
        Assert.Equal("The server cannot be reached.", party.View.message.Text);
        // This answer carries no failure, so its own result must replace the older failure text.
        lobby.Answer(new PartyView("", 0, 0, PartyResult.WrongCode));
        h.Run(0.05f);
        Assert.Equal("No party has that code.", party.View.message.Text);
        // Closed and opened again: a clean panel.
        party.Close();
        party.Open();
        Assert.Equal("", party.View.message.Text);
    }

    [Fact]
    public void The_code_field_takes_six_capitals_and_digits_and_join_sends_them()
    {
        var (h, party, lobby) = Open();
        using var _ = h;
        var field = party.View.codeInput!;
        // Letters become capitals, and the dash and the space are dropped. That leaves four
        // characters, too few for a code, so the join below must stop in the panel without a call
        // to the lobby.
        Type(h, field, "ab-1 c");
        Assert.Equal("AB1C", field.Text);
        party.Join();
        Assert.Equal("A code has 6 letters and digits.", party.View.message!.Text);
        Assert.DoesNotContain(lobby.Calls, c => c.StartsWith("JoinParty", StringComparison.Ordinal));
        // The text is added to what is there. Two places are left, so "9x" fills the field and the
        // rest is cut off.
        Type(h, field, "9xé7q");
        Assert.Equal("AB1C9X", field.Text);
        party.Join();
        Assert.Equal(["JoinParty AB1C9X"], lobby.Calls);
        // A join that goes out also clears the complaint about the length.
        Assert.Equal("", party.View.message.Text);
        // A pasted code read out with spaces comes in whole.
        field.Text = "";
        // The text is 11 characters long with its spaces, so the limit of six has to count only
        // what is left after filtering.
        field.Text = "k 7 q 2 x m";
        Assert.Equal("K7Q2XM", field.Text);
        lobby.Answer(new PartyView("AB1C9X", 2, h.World.Clock.UnscaledTime + 299.5, PartyResult.InParty));
        h.Run(0.05f);
        Assert.Equal("You are in the party.", party.View.message.Text);
    }

    [Fact]
    public void In_a_party_the_code_the_players_and_the_time_left_show_and_leave_asks_the_lobby()
    {
        var (h, party, lobby) = Open();
        using var _ = h;
        party.Make();
        Assert.Equal(["MakeParty"], lobby.Calls);
        // The deadline is 300 seconds ahead. After 0.05 seconds 299.95 remain and the panel shows
        // 5:00, so seconds are rounded up; after 61 more, 238.95 remain, which shows as 3:59.
        lobby.Answer(new PartyView("K7Q2XM", 1, h.World.Clock.UnscaledTime + 300, PartyResult.InParty));
        h.Run(0.05f);
        Assert.True(party.View.inParty!.ActiveSelf);
        Assert.False(party.View.noParty!.ActiveSelf);
        Assert.Equal("K 7 Q 2 X M", party.View.codeOutput!.Text);
        Assert.Equal("Players: 1/2", party.View.membersOutput!.Text);
        Assert.Equal("Code valid for 5:00", party.View.timeOutput!.Text);
        h.Run(61);
        Assert.Equal("Code valid for 3:59", party.View.timeOutput.Text);
        lobby.Answer(lobby.Party with { Members = 2 });
        // This runs well past the deadline: the time stops at 0:00 instead of going negative, and
        // the members still show.
        h.Run(400);
        Assert.Equal("Players: 2/2", party.View.membersOutput.Text);
        Assert.Equal("Code valid for 0:00", party.View.timeOutput.Text);
        party.Leave();
        Assert.Equal("LeaveParty", lobby.Calls[^1]);
    }

    /// <summary>
    /// Builds its own fixture, because the shared helper would open the panel from code and the way
    /// there by keyboard would go untested.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_opens_the_panel_makes_a_code_types_one_joins_and_closes()
    {
        using var h = new HangarFixture();
        var lobby = new FakeLobby();
        h.World.Services.Set<IOnlineLobby>(lobby);
        var menu = h.Start();
        h.Run(0.2f);
        var ui = h.World.UI;
        // One tap and one frame, so that each key has been handled before the next check or key.
        void Press(Key key)
        {
            h.World.Input.TapKey(key);
            h.Services.Game.Frame();
        }
        // Serves as the failure message. Arguments are evaluated from left to right, so it
        // describes the focus after the walk has ended.
        string Where() => $"focus on {ui.Focused?.GameObject.Name ?? "nothing"}; reachable: {string.Join(", ", ui.FocusCandidates.Select(b => b.GameObject.Name))}";
        // Tabs on until the named control has a visible focus. It looks before it presses, so a
        // control already focused costs no key, and the limit of 40 ends the walk when the name is
        // never reached.
        bool FocusOn(string name)
        {
            for (var i = 0; i < 40; i++)
            {
                if (ui.FocusVisible && ui.Focused?.GameObject.Name == name) return true;
                Press(Key.Tab);
            }
            return false;
        }
        if (menu.View.NewsTab is { ActiveSelf: true }) Press(Key.Escape);
        var party = h.World.FindObjectOfType<PartyPanel>()!;

        Assert.True(FocusOn("PartyButton"), Where());
        Press(Key.Enter);
        Assert.True(party.IsOpen);
        // Only the panel's own controls can be reached while it is open.
        Assert.Equal(["Close", "MakeCode", "CodeInput", "Join"], ui.FocusCandidates.Select(b => b.GameObject.Name));
        // The focus starts on the main action, not on Close, although Close comes first in the
        // order.
        Assert.Equal("MakeCode", ui.Focused?.GameObject.Name);
        Press(Key.Enter);
        Assert.Equal(["MakeParty"], lobby.Calls);

        // Down from MAKE A CODE reaches the field, which then takes the typing; Enter in it joins.
        Press(Key.Down);
        Assert.Equal("CodeInput", ui.Focused?.GameObject.Name);
        // The interface's focus and the field's own are separate states, so a frame is given
        // before the second is checked; the same holds on leaving the field below.
        h.Services.Game.Frame();
        Assert.True(party.View.codeInput!.IsFocused);
        h.World.Input.Type("zz88aa");
        h.Services.Game.Frame();
        Assert.Equal("ZZ88AA", party.View.codeInput.Text);
        Press(Key.Enter);
        Assert.Equal("JoinParty ZZ88AA", lobby.Calls[^1]);
        // Tab leaves the field for JOIN, which joins again by Enter.
        Press(Key.Tab);
        Assert.Equal("Join", ui.Focused?.GameObject.Name);
        h.Services.Game.Frame();
        Assert.False(party.View.codeInput.IsFocused);
        Press(Key.Enter);
        // Both joins carry the same code, so the field kept its text when it lost the focus.
        Assert.Equal(2, lobby.Calls.Count(c => c == "JoinParty ZZ88AA"));

        // In the party LEAVE is reachable too; Escape closes the panel and nothing else.
        lobby.Answer(new PartyView("ZZ88AA", 2, h.World.Clock.UnscaledTime + 300, PartyResult.InParty));
        h.Services.Game.Frame();
        Assert.True(FocusOn("Leave"), Where());
        Press(Key.Enter);
        Assert.Equal("LeaveParty", lobby.Calls[^1]);
        Press(Key.Escape);
        Assert.False(party.IsOpen);
        // A settings menu here would mean that the same Escape had also acted behind the panel.
        Assert.Null(h.World.FindObjectOfType<Vorlanx.Settings.SettingsMenu>());
    }
}
