using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Store;

/// <summary>
/// The nickname entry of the hangar's change-nickname panel: checks the text on every change, shows
/// the hint while it is not acceptable, keeps the confirm button blocked until it is, and hands the
/// accepted name, in capitals, to the economy controller. Capitals follow the system's language (under
/// Turkish "ı" is "I" and "i" is "İ"); the names' alphabet has one I, so a dotted capital İ is written as
/// I, and the panel shows the name exactly as it will be stored. A change that costs gold is asked about
/// first.
/// </summary>
internal sealed class EnterNickname : Behaviour
{
    public const int MinimumLength = 4;

    /// <summary>The letters a nickname may hold, and those of which it needs at least one.</summary>
    public EnterNicknameTuning Tuning { get; init; } = EnterNicknameTuning.Default;
    /// <summary>What the nickname panel's builder hands over: the input, the hint, the blocker and the paid change's question.</summary>
    public EnterNicknameView View { get; } = new();

    /// <summary>True while the typed text is an acceptable nickname.</summary>
    public bool okToPushNickname { get; private set; }

    private bool _illegalCharacter;
    private bool _moreSpaces;
    private bool _edgeSpaces;
    private bool _symbols;

    /// <summary>True from a confirm until the economy controller has answered; a second confirm meanwhile does nothing.</summary>
    public bool IsSubmitting { get; private set; }

    private UITextInput? _bound;
    private string? _asked;

    /// <summary>The name to store for the typed text: its capitals under the current culture.</summary>
    public string Nickname => Capitals(Typed, CultureInfo.CurrentCulture);

    /// <summary>
    /// Capitals by the culture's rules, letter by letter; the dotted capital İ (a Turkish "i") becomes the
    /// alphabet's I, which is what a Turkish player typing "ali" means to be stored.
    /// </summary>
    public static string Capitals(string text, CultureInfo culture)
    {
        var chars = new char[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var upper = char.ToUpper(text[i], culture);
            chars[i] = upper == '\u0130' ? 'I' : upper;
        }
        return new string(chars);
    }

    protected override void Awake() => Bind();

    protected override void OnEnable()
    {
        Bind();
        ResetNickname();
    }

    protected override void Start()
    {
        View.openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        // Set up after it was created: bind the field now.
        if (_bound != View.nicknameInput) ResetNickname();
    }

    private void Bind()
    {
        if (_bound == View.nicknameInput) return;
        if (_bound is not null) _bound.ValueChanged -= Changed;
        _bound = View.nicknameInput;
        if (_bound is not null) _bound.ValueChanged += Changed;
    }

    private void Changed(string _) => OnValueChanged();

    private string Typed => View.nicknameInput?.Text ?? "";

    /// <summary>Empties the input and checks it: blocked, without a hint.</summary>
    public void ResetNickname()
    {
        Bind();
        CancelPaidChange();
        View.nicknameInput?.SetTextWithoutNotify("");
        OnValueChanged();
    }

    /// <summary>Checks the current text and shows the hint and the blocker accordingly.</summary>
    public void OnValueChanged()
    {
        var t = Typed;
        // A question about another text no longer holds.
        if (_asked is not null && _asked != Nickname) CancelPaidChange();
        okToPushNickname = _illegalCharacter = _moreSpaces = _edgeSpaces = false;
        _symbols = true;
        View.invalidNickname?.SetActive(false);
        View.interactableLogin?.SetActive(true);
        foreach (var upper in Nickname)
        {
            if (!Tuning.allowedCharacters.Contains(upper)) _illegalCharacter = true;
            if (Tuning.allowedSymbols.Contains(upper)) _symbols = false;
        }
        for (var i = 1; i < t.Length; i++)
            if (t[i - 1] == ' ' && t[i] == ' ') _moreSpaces = true;
        if (t.Length > 0 && (t[0] == ' ' || t[^1] == ' ')) _edgeSpaces = true;
        if (!_illegalCharacter && !_moreSpaces && !_edgeSpaces && !_symbols && t.Length >= MinimumLength)
        {
            View.interactableLogin?.SetActive(IsSubmitting);
            okToPushNickname = true;
        }
        else if (t.Length > 0) View.invalidNickname?.SetActive(true);
        if (View.savedAs is not null)
        {
            View.savedAs.GameObject.SetActive(okToPushNickname);
            if (okToPushNickname) View.savedAs.Text = Localisation.Fill(Localisation.Of(World).Text("NickSavedAs"), Nickname);
        }
    }

    /// <summary>
    /// The confirm button: an acceptable name goes to the nickname change, once; when the change costs
    /// gold, the player is asked first.
    /// </summary>
    public void ClickSetNickname()
    {
        var t = Typed;
        if (!okToPushNickname || t.Length < MinimumLength)
        {
            World.Log.Log("Invalid Nickname");
            return;
        }
        if (IsSubmitting) return;
        if (View.paidConfirm is not null && View.changeCosts?.Invoke() == true)
        {
            _asked = Nickname;
            if (View.paidConfirmText is not null)
                View.paidConfirmText.Text = Localisation.Fill(Localisation.Of(World).Text("NickPaidConfirm"), _asked, ProfileWrites.NicknameChangePrice);
            View.paidConfirm.SetActive(true);
            return;
        }
        Submit(Nickname);
    }

    /// <summary>Yes to the question: the name it named is changed, for its price.</summary>
    public void ConfirmPaidChange()
    {
        var name = _asked;
        CancelPaidChange();
        if (name is null || !okToPushNickname || name != Nickname || IsSubmitting) return;
        Submit(name);
    }

    /// <summary>No to the question, or the panel closed: nothing is spent.</summary>
    public void CancelPaidChange()
    {
        _asked = null;
        View.paidConfirm?.SetActive(false);
    }

    private void Submit(string name)
    {
        View.openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        if (View.openCase is null)
        {
            World.Log.LogError("The nickname cannot be changed: the hangar has no economy controller.");
            return;
        }
        IsSubmitting = true;
        View.interactableLogin?.SetActive(true);
        View.openCase.ChangeNickname(name, _ =>
        {
            if (IsDestroyed) return;
            IsSubmitting = false;
            OnValueChanged();
        });
    }
}

/// <summary>The nickname check's tuning.</summary>
internal sealed record EnterNicknameTuning
{
    public static EnterNicknameTuning Default { get; } = new();

    public string allowedCharacters { get; init; } = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 -_";
    public string allowedSymbols { get; init; } = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
}

/// <summary>The nickname panel's parts the entry works on, set once by its builder.</summary>
internal sealed class EnterNicknameView
{
    public UITextInput? nicknameInput { get; set; }
    /// <summary>Blocker over the confirm button, shown while the text is not acceptable.</summary>
    public GameObject? interactableLogin { get; set; }
    /// <summary>The hint that the nickname is not acceptable.</summary>
    public GameObject? invalidNickname { get; set; }
    /// <summary>The economy controller that stores the change; found in the scene when unset.</summary>
    public OpenCase? openCase { get; set; }
    /// <summary>"Saved as ...": the name as it will be stored, shown while the text is acceptable.</summary>
    public UIText? savedAs { get; set; }
    /// <summary>The question asked before a change that costs gold, and its text.</summary>
    public GameObject? paidConfirm { get; set; }
    public UIText? paidConfirmText { get; set; }
    /// <summary>True when the next change costs gold (the panel shows the price).</summary>
    public Func<bool>? changeCosts { get; set; }
}
