using Vorlanx.Engine.UI;

namespace Vorlanx.Domain;

/// <summary>Builder helpers that hand a text to a translator.</summary>
internal static class TextTranslation
{
    /// <summary>
    /// Gives the text's object a translator for key (or re-keys the one it has), shows the key's text at once and
    /// returns the text.
    /// </summary>
    public static UIText Translate(this UIText text, string key)
    {
        var translator = text.GetComponent<I18nTextTranslator>() ?? text.GameObject.AddComponent<I18nTextTranslator>();
        translator.TextId = key;
        translator.SetLanguage();
        return text;
    }

    /// <summary>The same for a button's label.</summary>
    public static UIButton Translate(this UIButton button, string key)
    {
        button.GameObject.GetComponentInChildren<UIText>(includeInactive: true)?.Translate(key);
        return button;
    }
}
