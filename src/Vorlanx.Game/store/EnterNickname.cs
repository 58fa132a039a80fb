using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Store;

/// <summary>
/// The nickname entry of the hangar's change-nickname panel: checks the text on every change, shows
/// the hint while it is not acceptable, keeps the confirm button blocked until it is, and hands the
/// accepted name, in capitals, to the economy controller. Capitals are made with the invariant rules,
/// so a name typed in lower case is read the same under every system language (a Turkish "i" is an "I").
/// </summary>
public sealed class EnterNickname : Behaviour
{
    public const int MinimumLength = 4;

    public UITextInput? nicknameInput;
    /// <summary>Blocker over the confirm button, shown while the text is not acceptable.</summary>
    public GameObject? interactableLogin;
    /// <summary>The hint that the nickname is not acceptable.</summary>
    public GameObject? invalidNickname;
    public OpenCase? openCase;

    public string allowedCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 -_";
    public string allowedSymbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public bool illegalCharacter, moreSpaces, edgeSpaces, symbols, okToPushNickname;

    /// <summary>True from a confirm until the economy controller has answered; a second confirm meanwhile does nothing.</summary>
    public bool IsSubmitting { get; private set; }

    private UITextInput? _bound;

    protected override void Awake() => Bind();

    protected override void OnEnable()
    {
        Bind();
        ResetNickname();
    }

    protected override void Start()
    {
        openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        // Set up after it was created: bind the field now.
        if (_bound != nicknameInput) ResetNickname();
    }

    private void Bind()
    {
        if (_bound == nicknameInput) return;
        if (_bound is not null) _bound.ValueChanged -= Changed;
        _bound = nicknameInput;
        if (_bound is not null) _bound.ValueChanged += Changed;
    }

    private void Changed(string _) => OnValueChanged();

    private string Typed => nicknameInput?.Text ?? "";

    /// <summary>Empties the input and checks it: blocked, without a hint.</summary>
    public void ResetNickname()
    {
        Bind();
        nicknameInput?.SetTextWithoutNotify("");
        OnValueChanged();
    }

    /// <summary>Checks the current text and shows the hint and the blocker accordingly.</summary>
    public void OnValueChanged()
    {
        var t = Typed;
        okToPushNickname = illegalCharacter = moreSpaces = edgeSpaces = false;
        symbols = true;
        invalidNickname?.SetActive(false);
        interactableLogin?.SetActive(true);
        foreach (var ch in t)
        {
            var upper = char.ToUpperInvariant(ch);
            if (!allowedCharacters.Contains(upper)) illegalCharacter = true;
            if (allowedSymbols.Contains(upper)) symbols = false;
        }
        for (var i = 1; i < t.Length; i++)
            if (t[i - 1] == ' ' && t[i] == ' ') moreSpaces = true;
        if (t.Length > 0 && (t[0] == ' ' || t[^1] == ' ')) edgeSpaces = true;
        if (!illegalCharacter && !moreSpaces && !edgeSpaces && !symbols && t.Length >= MinimumLength)
        {
            interactableLogin?.SetActive(IsSubmitting);
            okToPushNickname = true;
        }
        else if (t.Length > 0) invalidNickname?.SetActive(true);
    }

    /// <summary>The confirm button: an acceptable name goes to the nickname change, once.</summary>
    public void ClickSetNickname()
    {
        var t = Typed;
        if (!okToPushNickname || t.Length < MinimumLength)
        {
            World.Log.Log("Invalid Nickname");
            return;
        }
        if (IsSubmitting) return;
        openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        if (openCase is null)
        {
            World.Log.LogError("The nickname cannot be changed: the hangar has no economy controller.");
            return;
        }
        IsSubmitting = true;
        interactableLogin?.SetActive(true);
        openCase.ChangeNickname(t.ToUpperInvariant(), _ =>
        {
            if (IsDestroyed) return;
            IsSubmitting = false;
            OnValueChanged();
        });
    }
}
