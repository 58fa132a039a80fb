using Vorlanx.Engine.UI;

namespace Vorlanx.Settings;

/// <summary>Builder helpers that hand a text to a translator.</summary>
public static class TextTranslation
{
    /// <summary>Adds a translator for key to the text's object (or re-keys the one it has) and returns the text.</summary>
    public static UIText Translate(this UIText text, string key)
    {
        var translator = text.GetComponent<I18nTextTranslator>() ?? text.GameObject.AddComponent<I18nTextTranslator>();
        translator.TextId = key;
        return text;
    }

    /// <summary>The same for a button's label.</summary>
    public static UIButton Translate(this UIButton button, string key)
    {
        button.GameObject.GetComponentInChildren<UIText>(includeInactive: true)?.Translate(key);
        return button;
    }

    /// <summary>Switches a translated text to another key and shows it at once.</summary>
    public static void Show(this UIText text, string key)
    {
        var translator = text.GetComponent<I18nTextTranslator>();
        if (translator is null)
        {
            text.Translate(key).GetComponent<I18nTextTranslator>()!.SetLanguage();
            return;
        }
        translator.TextId = key;
        translator.SetLanguage();
    }
}
