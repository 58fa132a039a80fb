using Vorlanx.Engine.Prefs;

namespace Vorlanx.Domain;

/// <summary>Every key the game keeps in the local preference store, each with its one type.</summary>
public static class PrefKeys
{
    /// <summary>1 once the first-launch defaults have been written.</summary>
    public static readonly IntPref FirstJoin = new("FirstJoin");

    /// <summary>Sign-in method: 0 none, 1 guest, 2 Facebook, 3 Google.</summary>
    public static readonly IntPref LoginT = new("LoginT");

    /// <summary>Chosen region: "as", "eu" or "na".</summary>
    public static readonly StringPref Region = new("Region");

    /// <summary>Game language code, such as "en" or "ru".</summary>
    public static readonly StringPref GameLanguage = new("GameLanguage");

    public static readonly IntPref OrigScreenWidth = new("OrigScreenWidth");
    public static readonly IntPref OrigScreenHeight = new("OrigScreenHeight");

    /// <summary>Rendering resolution in percent of the native size, 40 to 100.</summary>
    public static readonly IntPref Resolution = new("Resolution");

    /// <summary>Graphics quality: 1 low, 2 medium, 3 high.</summary>
    public static readonly IntPref PPTexture = new("PPTexture");

    /// <summary>Shadow quality 1 to 3.</summary>
    public static readonly IntPref PPSettShadows = new("PPSettShadows");

    /// <summary>1 shows the battle FPS and ping readout.</summary>
    public static readonly IntPref DisplayInfo = new("DisplayInfo");

    /// <summary>Music volume in percent; tested for existence (40 is written when absent).</summary>
    public static readonly IntPref PPSettMusicVol = new("PPSettMusicVol");

    /// <summary>Game mode; 1 is team battle.</summary>
    public static readonly IntPref GM = new("GM");

    /// <summary>Rewarded adverts the player may watch now, 0 to 10.</summary>
    public static readonly IntPref Mech = new("Mech");

    /// <summary>1 from a battle's start write until its result is saved.</summary>
    public static readonly IntPref Leaved = new("Leaved");

    /// <summary>1 once a battle result has been saved.</summary>
    public static readonly IntPref PlayedOneMatch = new("PlayedOneMatch");

    /// <summary>Rate-the-game answer: 2 yes, 1 no; tested for existence.</summary>
    public static readonly IntPref DoYouLike = new("DoYouLike");

    /// <summary>News version last opened automatically.</summary>
    public static readonly IntPref ReadVerNews = new("ReadVerNews");

    /// <summary>1-based index of the background picture shown last.</summary>
    public static readonly IntPref LastBG = new("LastBG");

    /// <summary>User id of the signed-in account, for the battle scene.</summary>
    public static readonly StringPref BackgroundAnimation = new("Background Animation");

    /// <summary>When the free case opens again, as the decimal text of a 64-bit date value; tested for existence.</summary>
    public static readonly StringPref TTT = new("TTT");

    /// <summary>Opacity of the teammate arrow and marker, 0 to 1.</summary>
    public static readonly FloatPref ArrowTransparency = new("ArrowTransparency");

    /// <summary>Scale of the teammate arrow and marker.</summary>
    public static readonly FloatPref ArrowSize = new("ArrowSize");

    /// <summary>The desktop window's size in window units when it was last windowed (not full screen).</summary>
    public static readonly IntPref WindowWidth = new("WindowWidth");
    public static readonly IntPref WindowHeight = new("WindowHeight");

    /// <summary>The desktop window's position on the desktop when it was last windowed.</summary>
    public static readonly IntPref WindowX = new("WindowX");
    public static readonly IntPref WindowY = new("WindowY");

    /// <summary>1 when the desktop window was full screen at the last exit.</summary>
    public static readonly IntPref WindowFullScreen = new("WindowFullScreen");

    /// <summary>1 keeps the on-screen battle controls shown; 0 (the default) hides them once a key is pressed, until the button area is touched.</summary>
    public static readonly IntPref TouchControlsAlwaysShown = new("TouchControlsAlwaysShown");

    /// <summary>Vertical sync of the desktop window: 1 on, 0 off; absent counts as on.</summary>
    public static readonly IntPref VSync = new("VSync");

    /// <summary>Most frames per second the desktop draws: 30, 60 or 120, 0 unlimited; absent counts as 120.</summary>
    public static readonly IntPref FrameCap = new("FrameCap");

    /// <summary>The matchmaker of online battles, "host:port"; empty (the default): bot battles only.</summary>
    public static readonly StringPref ServerAddress = new("ServerAddress");

    /// <summary>0 keeps the battle's view still when blasts go off; absent or 1 lets it shake.</summary>
    public static readonly IntPref CameraShake = new("CameraShake");

    /// <summary>Whether the battle's view shakes.</summary>
    public static bool CameraShakeOn(PrefsStore prefs) => !CameraShake.Exists(prefs) || CameraShake.Get(prefs) != 0;

    /// <summary>1 when the hangar's mode chooser is on the online battle, 0 (the default) on the bot battle; "GM" keeps the mode.</summary>
    public static readonly IntPref PlayOnline = new("PlayOnline");

    /// <summary>Number of on-screen battle controls with a stored layout.</summary>
    public const int ControlCount = 5;

    private static readonly FloatPref[] XKeys = Layout("x");
    private static readonly FloatPref[] YKeys = Layout("y");
    private static readonly FloatPref[] SizeKeys = Layout("Size");
    private static readonly FloatPref[] TransparentKeys = Layout("Transparent");

    /// <summary>Horizontal anchored position of control 0 to 4 ("0x" to "4x").</summary>
    public static FloatPref ControlX(int control) => XKeys[Check(control)];

    /// <summary>Vertical anchored position of control 0 to 4 ("0y" to "4y").</summary>
    public static FloatPref ControlY(int control) => YKeys[Check(control)];

    /// <summary>Scale of control 0 to 4 ("0Size" to "4Size").</summary>
    public static FloatPref ControlSize(int control) => SizeKeys[Check(control)];

    /// <summary>Opacity of control 0 to 4 ("0Transparent" to "4Transparent").</summary>
    public static FloatPref ControlTransparent(int control) => TransparentKeys[Check(control)];

    /// <summary>Every key of the catalogue.</summary>
    public static IReadOnlyList<Pref> All { get; } =
    [
        FirstJoin, LoginT, Region, GameLanguage, OrigScreenWidth, OrigScreenHeight, Resolution, PPTexture,
        PPSettShadows, DisplayInfo, PPSettMusicVol, GM, Mech, Leaved, PlayedOneMatch, DoYouLike, ReadVerNews,
        LastBG, BackgroundAnimation, TTT,
        .. XKeys, .. YKeys, .. SizeKeys, .. TransparentKeys,
        ArrowTransparency, ArrowSize,
        WindowWidth, WindowHeight, WindowX, WindowY, WindowFullScreen,
        TouchControlsAlwaysShown, VSync, FrameCap, ServerAddress, PlayOnline,
        CameraShake,
    ];

    /// <summary>The catalogue entry for a stored key name, or null for a name the game does not use.</summary>
    public static Pref? Find(string name) => All.FirstOrDefault(p => p.Name == name);

    private static FloatPref[] Layout(string suffix) =>
        Enumerable.Range(0, ControlCount).Select(i => new FloatPref(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix)).ToArray();

    private static int Check(int control) =>
        control is >= 0 and < ControlCount ? control : throw new ArgumentOutOfRangeException(nameof(control), control, "controls are 0 to 4");
}
