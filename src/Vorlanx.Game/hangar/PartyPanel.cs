using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Multiplayer;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>
/// The hangar's party: PARTY (shown only with a configured lobby) opens a panel that makes a code, or joins a
/// friend's code, then shows the code large, the players in it and how long it admits, with LEAVE. Every answer
/// of the matchmaker gets its message. Lives on an object that stays active; the panel is <see cref="PartyPanelpanel"/>.
/// </summary>
internal sealed class PartyPanel : Behaviour
{
    public static readonly Color Bad = Theme.Bad;
    public static readonly Color Good = Theme.Good;
    public static readonly Color Quiet = Theme.Muted;

    /// <summary>What the hangar scene hands over: PARTY, the mode list and the panel's parts.</summary>
    public PartyPanelView View { get; } = new();

    private PartyView _seenParty;
    private string? _seenFailure;
    // The latest answer's message, and the panel's own word on a code too short to send (cleared by any request or answer).
    private string? _resultKey, _localKey;
    private bool _joinAsked;
    private (PartyView, string?, string, int) _shown = (default, null, "\0", -1);

    private IOnlineLobby? Lobby => IOnlineLobby.Of(World);

    /// <summary>The text key the panel's message line shows; null when it shows none.</summary>
    public string? MessageKey => _localKey ?? _resultKey;

    // A view nobody filled in has no code.
    private static string CodeOf(PartyView party) => party.Code ?? "";

    public bool IsOpen => View.panel is { ActiveSelf: true };

    protected override void Start()
    {
        if (View.codeInput is not null) View.codeInput.ValueChanged += Typed;
        View.partyButton?.SetActive(Lobby?.Configured == true);
        View.panel?.SetActive(false);
    }

    private void Typed(string text)
    {
        var code = PartyCode.Clean(text);
        if (code != text) View.codeInput!.SetTextWithoutNotify(code);
    }

    public void Open()
    {
        if (Lobby is not { Configured: true } lobby || View.panel is null) return;
        View.soundManager?.CallClickSound();
        // Only what happens from now on is reported; an old answer is not news.
        _seenParty = lobby.Party;
        _seenFailure = lobby.FailureKey;
        _resultKey = _localKey = null;
        _joinAsked = false;
        View.codeInput?.SetTextWithoutNotify("");
        View.panel.SetActive(true);
        Refresh();
        // Opened from the keyboard: the focus goes into the panel.
        if (World.UI.FocusVisible) World.UI.Focus(CodeOf(lobby.Party).Length > 0 ? View.leaveButton : View.makeButton);
    }

    public void Close()
    {
        if (View.panel is not { ActiveSelf: true }) return;
        View.soundManager?.CallClickSound();
        View.panel.SetActive(false);
    }

    public void Make()
    {
        if (Lobby is not { Configured: true } lobby) return;
        View.soundManager?.CallClickSound();
        _joinAsked = false;
        _localKey = null;
        lobby.MakeParty();
        Refresh();
    }

    public void Join()
    {
        if (Lobby is not { Configured: true } lobby) return;
        View.soundManager?.CallClickSound();
        var code = PartyCode.Clean(View.codeInput?.Text);
        if (code.Length != PartyCode.Length)
        {
            _localKey = "PartyCodeShort";
            Refresh();
            return;
        }
        _localKey = null;
        _joinAsked = true;
        lobby.JoinParty(code);
        Refresh();
    }

    public void Leave()
    {
        if (Lobby is not { Configured: true } lobby) return;
        View.soundManager?.CallClickSound();
        _joinAsked = false;
        _localKey = null;
        lobby.LeaveParty();
        Refresh();
    }

    protected override void LateUpdate()
    {
        var configured = Lobby?.Configured == true;
        var shown = configured && View.modeList is not { ActiveSelf: true };
        if (View.partyButton is not null && View.partyButton.ActiveSelf != shown) View.partyButton.SetActive(shown);
        if (!configured && IsOpen) View.panel!.SetActive(false);
        if (IsOpen) Refresh();
    }

    /// <summary>Shows the party as the lobby has it; the message follows the latest answer.</summary>
    public void Refresh()
    {
        if (Lobby is not { } lobby) return;
        var party = lobby.Party;
        var failure = lobby.FailureKey;
        if (party != _seenParty)
        {
            _seenParty = party;
            _localKey = null;
            _resultKey = PartyCode.MessageKey(party.Result)
                ?? (_joinAsked && CodeOf(party).Length > 0 ? "PartyJoined" : CodeOf(party).Length > 0 ? null : _resultKey);
            if (CodeOf(party).Length > 0) _joinAsked = false;
        }
        if (failure != _seenFailure)
        {
            _seenFailure = failure;
            if (failure is not null)
            {
                _localKey = null;
                _resultKey = failure;
            }
        }
        var messageKey = MessageKey;

        var loc = Localisation.Of(World);
        var secondsLeft = (int)Math.Ceiling(Math.Max(0, party.ExpiresAt - World.Clock.UnscaledTime));
        var shown = (party, messageKey, loc.LoadedCode, secondsLeft);
        if (shown == _shown) return;
        _shown = shown;
        var inOne = CodeOf(party).Length > 0;
        View.noParty?.SetActive(!inOne);
        View.inParty?.SetActive(inOne);
        if (inOne)
        {
            if (View.codeOutput is not null) View.codeOutput.Text = PartyCode.Spaced(CodeOf(party));
            if (View.membersOutput is not null) View.membersOutput.Text = OnlineSearchText.Found(loc.Text("PartyMembers"), Math.Clamp(party.Members, 0, 2));
            if (View.timeOutput is not null) View.timeOutput.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, loc.Text("PartyTimeLeft"), OnlineSearchText.Clock(secondsLeft));
        }
        if (View.message is not null)
        {
            View.message.Text = messageKey is null ? "" : loc.Text(messageKey);
            View.message.Color = messageKey switch
            {
                "PartyJoined" => Good,
                "PartyLeft" => Quiet,
                _ => Bad,
            };
        }
    }
}

/// <summary>The hangar scene's party parts, set once by the scene builder.</summary>
internal sealed class PartyPanelView
{
    public GameObject? partyButton { get; set; }
    /// <summary>The mode list, which stands over PARTY while it is open (PARTY hides meanwhile).</summary>
    public GameObject? modeList { get; set; }
    public GameObject? panel { get; set; }
    /// <summary>What shows while the player is in no party, and while in one.</summary>
    public GameObject? noParty { get; set; }
    public GameObject? inParty { get; set; }
    public UIText? codeOutput { get; set; }
    public UIText? membersOutput { get; set; }
    public UIText? timeOutput { get; set; }
    public UIText? message { get; set; }
    public UITextInput? codeInput { get; set; }
    public UIButton? makeButton { get; set; }
    public UIButton? leaveButton { get; set; }
    public MenuSoundManager? soundManager { get; set; }
}
