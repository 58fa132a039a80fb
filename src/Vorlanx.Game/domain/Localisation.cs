using System.Globalization;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>
/// The texts of the current language: one dictionary per running game, read from I18n/&lt;code&gt;.txt among the
/// game's content. A stored code outside the nine languages, or one without a file, falls back to English.
/// </summary>
public sealed class Localisation
{
    public const string Fallback = "en";

    /// <summary>Language codes by language id, in the settings screen's cycle order.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["en", "ru", "tr", "ar", "vi", "th", "fr", "es", "de"];

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly PrefsStore _prefs;
    private readonly DebugLog _log;
    private readonly string _folder;

    /// <summary>A loader on the folder holding the &lt;code&gt;.txt files (the content's I18n folder when null).</summary>
    public Localisation(PrefsStore prefs, DebugLog log, string? folder = null)
    {
        _prefs = prefs;
        _log = log;
        _folder = folder ?? ContentPaths.Get("I18n");
    }

    /// <summary>Code of the file the dictionary was loaded from; "" when no file was found.</summary>
    public string LoadedCode { get; private set; } = "";

    public IReadOnlyDictionary<string, string> Texts => _texts;

    /// <summary>The game's loader, created and loaded with the stored language on first use in a run.</summary>
    public static Localisation Of(World world)
    {
        var loc = world.Services.Get<Localisation>();
        if (loc is not null) return loc;
        loc = new Localisation(world.Prefs, world.Log);
        loc.Load();
        world.Services.Set(loc);
        return loc;
    }

    /// <summary>Language id of a code (0 "en" … 8 "de"), -1 for any other text.</summary>
    public static int IdOf(string? code)
    {
        for (var i = 0; i < Codes.Count; i++)
            if (Codes[i] == code) return i;
        return -1;
    }

    public static bool IsKnown(string? code) => IdOf(code) >= 0;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>The text of a key, or the key itself when the dictionary lacks it.</summary>
    /// <summary>Puts the values in a translated text: {0}, {1} and so on; a translation without them is shown as it is.</summary>
    public static string Fill(string format, params object[] values)
    {
        var text = format;
        for (var i = 0; i < values.Length; i++)
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", Convert.ToString(values[i], CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return text;
    }

    public string Text(string key) => _texts.TryGetValue(key, out var t) ? t : key;

    /// <summary>Empties the dictionary and fills it from the stored language's file, or the English one.</summary>
    public void Load()
    {
        _texts.Clear();
        LoadedCode = "";
        var stored = PrefKeys.GameLanguage.Get(_prefs);
        var code = IsKnown(stored) ? stored : Fallback;
        if (stored.Length > 0 && !IsKnown(stored))
            _log.LogWarning($"The stored game language \"{stored}\" is not one of the game's languages; English texts are used.");
        var path = PathOf(code);
        if (!File.Exists(path))
        {
            if (code != Fallback) _log.LogWarning($"Language file {path} was not found; English texts are used.");
            code = Fallback;
            path = PathOf(code);
        }
        if (!File.Exists(path))
        {
            _log.LogError($"Language file {path} was not found; texts keep their built-in wording.");
            return;
        }
        string content;
        try
        {
            content = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"Language file {path} could not be read: {e.Message}");
            return;
        }
        foreach (var key in Parse(content, _texts))
            _log.LogWarning($"Language file {path} has the key \"{key}\" more than once; the first one is used.");
        LoadedCode = code;
    }

    /// <summary>
    /// Adds the entries of a language file: each line (LF or CR LF) holding "=" and not starting with "#" is
    /// key=value, with "\n" in the value made a line break. Returns the keys met again after their first entry.
    /// </summary>
    public static List<string> Parse(string content, Dictionary<string, string> into)
    {
        var repeated = new List<string>();
        foreach (var raw in content.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq];
            // A key given twice is reported, and the later line wins.
            if (into.ContainsKey(key)) repeated.Add(key);
            into[key] = line[(eq + 1)..].Replace("\\n", "\n");
        }
        return repeated;
    }

    /// <summary>
    /// The settings' language change: stores the code of the id (ids outside the table store nothing), reloads the
    /// dictionary and relabels every translator of the loaded scenes.
    /// </summary>
    public void ChangeLanguage(World world, int id)
    {
        if (id >= 0 && id < Codes.Count) PrefKeys.GameLanguage.Set(_prefs, Codes[id]);
        Load();
        Relabel(world);
    }

    /// <summary>Re-applies every translator of the world, shown or hidden.</summary>
    public static void Relabel(World world)
    {
        foreach (var t in world.FindObjectsOfType<I18nTextTranslator>(includeInactive: true)) t.SetLanguage();
    }

    /// <summary>The first launch's choice: the system language's code (English for any other) stored, then loaded.</summary>
    public void ChooseFirstLaunchLanguage(Func<string, string?>? environment = null)
    {
        ChooseLanguage(_prefs, environment);
        Load();
    }

    /// <summary>Stores the system language's code in "GameLanguage" and returns it.</summary>
    public static string ChooseLanguage(PrefsStore prefs, Func<string, string?>? environment = null)
    {
        var code = SystemLanguage.Code(environment);
        PrefKeys.GameLanguage.Set(prefs, code);
        return code;
    }

    private string PathOf(string code) => Path.Combine(_folder, code + ".txt");
}
