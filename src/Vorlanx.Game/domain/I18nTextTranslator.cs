using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Domain;

/// <summary>
/// Puts the current language's text for <see cref="TextId"/> into the object's text, and sizes the font for
/// scripts that need it smaller (Arabic and Thai, Vietnamese).
/// </summary>
internal sealed class I18nTextTranslator : Behaviour
{
    public string TextId { get; set; } = "";
    /// <summary>The text's font size when the translator was created.</summary>
    public float origSize { get; set; }
    public float arabicKoeff { get; set; } = 0.8f;
    public float vietKoeff { get; set; } = 0.9f;
    private UIText? _text;
    private bool _sized;

    protected override void Awake() => Remember();

    protected override void OnEnable() => SetLanguage();

    /// <summary>Shows the dictionary's text (when it has the key) and the font size for the stored language.</summary>
    public void SetLanguage()
    {
        Remember();
        if (_text is null) return;
        if (TextId.Length > 0 && Localisation.Of(World).TryGet(TextId, out var text)) _text.Text = text;
        _text.FontSize = SizeFor(PrefKeys.GameLanguage.Get(World.Prefs));
    }

    /// <summary><see cref="origSize"/> times the language's factor, rounded to the nearest integer (halves to even).</summary>
    public float SizeFor(string code)
    {
        var factor = code switch
        {
            "ar" or "th" => arabicKoeff,
            "vi" => vietKoeff,
            _ => 1f,
        };
        return MathF.Round(origSize * factor, MidpointRounding.ToEven);
    }

    private void Remember()
    {
        if (_sized) return;
        _text ??= GetComponent<UIText>();
        if (_text is null) return;
        origSize = _text.FontSize;
        _sized = true;
    }
}
