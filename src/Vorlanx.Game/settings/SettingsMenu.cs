using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Settings;

/// <summary>
/// The settings screen: language, shadow and texture quality, resolution, vertical sync and the frame cap, the FPS
/// and ping readout and the music level. Every change is stored at once and applied at once.
/// </summary>
internal sealed class SettingsMenu : Behaviour
{
    public const string MusicGroup = "Music";
    public const float SilentDecibels = -80;
    /// <summary>The music volume a store without one stands for (the login scene writes it).</summary>
    public const int DefaultMusicVolume = 40;

    /// <summary>How far a resolution step goes.</summary>
    public SettingsMenuTuning Tuning { get; init; } = SettingsMenuTuning.Default;
    /// <summary>The indicators, texts, slider and screens the settings screen's builder hands over.</summary>
    public SettingsMenuView View { get; } = new();

    /// <summary>The language shown as chosen.</summary>
    public int ChoosenLanguageId { get; private set; }

    private void ShowLanguage()
    {
        foreach (var o in View.OutputLanguage) o?.SetActive(false);
        var id = Localisation.IdOf(PrefKeys.GameLanguage.Get(World.Prefs));
        if (id >= 0) ChoosenLanguageId = id;
        Indicator(View.OutputLanguage, ChoosenLanguageId)?.SetActive(true);
    }

    protected override void Start()
    {
        View.Shadows ??= FindObjectOfType<ShadowManager>();
        View.menuSound ??= FindObjectOfType<MenuSoundManager>();
        ShowOnly(View.OutputTextures, Math.Clamp(PrefKeys.PPTexture.Get(World.Prefs), 1, 3));
        ShowOnly(View.OutputShadow, Math.Clamp(PrefKeys.PPSettShadows.Get(World.Prefs), 1, 3));
        // A screen built already shown had its indicators made after it was enabled.
        ShowLanguage();
        ShowDisplayInfo();
        ShowFrameRate();
        ShowShake();
        if (View.musicSlider is not null)
        {
            View.musicSlider.SetValueWithoutNotify(MusicVolume());
            ShowMusic();
        }
        ApplyResolution();
    }

    protected override void OnEnable()
    {
        ShowLanguage();
        ShowDisplayInfo();
        ShowFrameRate();
        ShowShake();
        ShowOnly(View.OutputTextures, Math.Clamp(PrefKeys.PPTexture.Get(World.Prefs), 1, 3));
        ShowOnly(View.OutputShadow, Math.Clamp(PrefKeys.PPSettShadows.Get(World.Prefs), 1, 3));
        ApplyResolution();
    }

    protected override void Update()
    {
        World.Audio.SetGroupVolume(MusicGroup, MusicGain(MusicDecibels(MusicVolume())));
    }

    // ----- language -----

    public void PlusLanguage() => StepLanguage(+1);
    public void MinusLanguage() => StepLanguage(-1);

    private void StepLanguage(int step)
    {
        Indicator(View.OutputLanguage, ChoosenLanguageId)?.SetActive(false);
        var count = View.OutputLanguage.Length;
        if (count > 0) ChoosenLanguageId = ((ChoosenLanguageId + step) % count + count) % count;
        Indicator(View.OutputLanguage, ChoosenLanguageId)?.SetActive(true);
        Localisation.Of(World).ChangeLanguage(World, ChoosenLanguageId);
        View.menuSound?.CallClickSound();
    }

    // ----- shadows and textures -----

    public void PlusShadows() => StepQuality(PrefKeys.PPSettShadows, +1, ChangeShadow);
    public void MinusShadows() => StepQuality(PrefKeys.PPSettShadows, -1, ChangeShadow);
    public void PlusTextures() => StepQuality(PrefKeys.PPTexture, +1, ChangeTexture);
    public void MinusTextures() => StepQuality(PrefKeys.PPTexture, -1, ChangeTexture);

    /// <summary>One step within 1 to 3; the click sounds on every press, also at the ends.</summary>
    private void StepQuality(IntPref key, int step, Action<int> change)
    {
        var current = key.Get(World.Prefs);
        var next = Math.Clamp(current + step, 1, 3);
        if (next != current) change(next);
        View.menuSound?.CallClickSound();
    }

    public void ChangeShadow(int x)
    {
        PrefKeys.PPSettShadows.Set(World.Prefs, x);
        ShowOnly(View.OutputShadow, x);
        ChangeShadowQuality();
    }

    public void ChangeTexture(int x)
    {
        PrefKeys.PPTexture.Set(World.Prefs, x);
        ShowOnly(View.OutputTextures, x);
        RenderQuality.Of(World).QualityLevel = x - 1;
        ChangeShadowQuality();
    }

    private void ChangeShadowQuality()
    {
        View.Shadows ??= FindObjectOfType<ShadowManager>();
        if (View.Shadows is not null) View.Shadows.ChangeShadowQuality();
        else ShadowManager.Apply(World, hangar: FindObjectOfType<IBattleReadout>() is null);
    }

    // ----- resolution -----

    public void UpResolution()
    {
        var r = PrefKeys.Resolution.Get(World.Prefs);
        if (!(r > RenderQuality.MaxResolutionPercent - Tuning.stepResolution)) r += Tuning.stepResolution;
        StoreResolution(r);
    }

    public void DownResolution()
    {
        var r = PrefKeys.Resolution.Get(World.Prefs);
        if (!(r < Tuning.stepResolution + RenderQuality.MinResolutionPercent)) r -= Tuning.stepResolution;
        StoreResolution(r);
    }

    /// <summary>A stored value outside 40–100 (an old or edited store) is brought back into the range.</summary>
    private void StoreResolution(int r)
    {
        PrefKeys.Resolution.Set(World.Prefs, Math.Clamp(r, RenderQuality.MinResolutionPercent, RenderQuality.MaxResolutionPercent));
        ApplyResolution();
        View.menuSound?.CallClickSound();
    }

    /// <summary>Shows the stored resolution and sets the world pass's render scale to it (never the window or full screen).</summary>
    public void ApplyResolution()
    {
        var q = RenderQuality.Of(World);
        q.ResolutionPercent = PrefKeys.Resolution.Get(World.Prefs);
        if (View.resolutionOutput is not null) View.resolutionOutput.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", q.ResolutionPercent);
    }

    // ----- readout -----

    public void DisplayStatsBool()
    {
        var prefs = World.Prefs;
        var was = PrefKeys.DisplayInfo.Get(prefs) == 1 ? 1 : 0;
        Indicator(View.DisplayInfoChecker, was)?.SetActive(false);
        PrefKeys.DisplayInfo.Set(prefs, 1 - was);
        ShowDisplayInfo();
        if (FindObjectOfType<GetButtonControlsPosition>() is not null)
        {
            World.Log.Log("GameUIManager.ChangeSettingsUI called");
            SetButtonControlsPosition.ApplyEverywhere(World);
        }
        if (FindObjectOfType<IBattleReadout>() is { } hud)
        {
            World.Log.Log("GameUIManager.ChangeFPSSett called");
            hud.ChangeFpsSett();
        }
        View.menuSound?.CallClickSound();
    }

    private void ShowDisplayInfo()
    {
        var on = PrefKeys.DisplayInfo.Get(World.Prefs) == 1;
        ShowOnly(View.DisplayInfoChecker, on ? 1 : 0);
        View.displayInfoLabel?.Translate(on ? "SettingsOn" : "SettingsOff");
    }

    // ----- frame rate -----

    public void VSyncBool()
    {
        PrefKeys.VSync.Set(World.Prefs, FrameRate.VSync(World.Prefs) ? 0 : 1);
        FrameRate.Apply(World);
        ShowFrameRate();
        View.menuSound?.CallClickSound();
    }

    public void PlusFrameCap() => StepFrameCap(+1);
    public void MinusFrameCap() => StepFrameCap(-1);

    /// <summary>One step along 30, 60, 120, unlimited; nothing beyond the ends.</summary>
    private void StepFrameCap(int step)
    {
        var caps = FrameRate.Caps;
        var index = Math.Clamp(IndexOfCap() + step, 0, caps.Count - 1);
        PrefKeys.FrameCap.Set(World.Prefs, caps[index]);
        FrameRate.Apply(World);
        ShowFrameRate();
        View.menuSound?.CallClickSound();
    }

    private int IndexOfCap()
    {
        var cap = FrameRate.Cap(World.Prefs);
        for (var i = 0; i < FrameRate.Caps.Count; i++)
            if (FrameRate.Caps[i] == cap) return i;
        return 0;
    }

    private void ShowFrameRate()
    {
        var on = FrameRate.VSync(World.Prefs);
        ShowOnly(View.VSyncChecker, on ? 1 : 0);
        View.vsyncLabel?.Translate(on ? "SettingsOn" : "SettingsOff");
        ShowOnly(View.OutputFrameCap, IndexOfCap());
    }

    private void ShowShake()
    {
        if (View.shakeLabel is null) return;
        var shake = PrefKeys.CameraShakeOn(World.Prefs);
        ShowOnly(View.ShakeChecker, shake ? 1 : 0);
        View.shakeLabel.Translate(shake ? "SettingsOn" : "SettingsOff");
    }

    /// <summary>The camera shake switch: the battle's view shakes at blasts, or keeps still.</summary>
    public void CameraShakeBool()
    {
        PrefKeys.CameraShake.Set(World.Prefs, PrefKeys.CameraShakeOn(World.Prefs) ? 0 : 1);
        ShowShake();
        View.menuSound?.CallClickSound();
    }

    // ----- music -----

    /// <summary>The music slider: stores the level 0–100.</summary>
    public void OnMusicChanged(float value)
    {
        PrefKeys.PPSettMusicVol.Set(World.Prefs, (int)Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), 0, 100));
        ShowMusic();
    }

    /// <summary>The stored music volume, 0–100 (a value out of range is taken at the nearest end).</summary>
    public int MusicVolume() =>
        PrefKeys.PPSettMusicVol.Exists(World.Prefs) ? Math.Clamp(PrefKeys.PPSettMusicVol.Get(World.Prefs), 0, 100) : DefaultMusicVolume;

    private void ShowMusic()
    {
        if (View.musicOutput is not null) View.musicOutput.Text = MusicVolume().ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The mixer level of a stored music volume: −80 dB at 0, else 20 × log10(volume ÷ 100); above 100 counts as 100.</summary>
    public static float MusicDecibels(int volume)
    {
        if (volume <= 0) return SilentDecibels;
        return 20f * MathF.Log10(Math.Min(volume, 100) / 100f);
    }

    /// <summary>A mixer level in decibels as a linear volume; −80 dB and below is silence.</summary>
    public static float MusicGain(float decibels) => decibels <= SilentDecibels ? 0 : MathF.Pow(10, decibels / 20f);

    // ----- layout editor -----

    public void OpenLayoutEditor()
    {
        View.menuSound?.CallClickSound();
        View.layoutEditor?.GameObject.SetActive(true);
    }

    private static GameObject? Indicator(GameObject?[] set, int index) => index >= 0 && index < set.Length ? set[index] : null;

    private static void ShowOnly(GameObject?[] set, int index)
    {
        for (var i = 0; i < set.Length; i++) set[i]?.SetActive(i == index);
    }
}

/// <summary>How the settings screen steps its values.</summary>
internal sealed record SettingsMenuTuning
{
    public static SettingsMenuTuning Default { get; } = new();

    /// <summary>Percent per press of the resolution's arrows.</summary>
    public int stepResolution { get; init; } = 10;
}

/// <summary>What the settings screen's builder links to <see cref="SettingsMenu"/>.</summary>
internal sealed class SettingsMenuView
{
    /// <summary>One indicator per language id; exactly the current one is shown.</summary>
    public GameObject?[] OutputLanguage { get; set; } = new GameObject?[Localisation.Codes.Count];
    /// <summary>Indicators by shadow value 1 to 3 (entry 0 unused).</summary>
    public GameObject?[] OutputShadow { get; set; } = new GameObject?[4];
    /// <summary>Indicators by texture value 1 to 3 (entry 0 unused).</summary>
    public GameObject?[] OutputTextures { get; set; } = new GameObject?[4];
    /// <summary>[0] readout off, [1] readout on.</summary>
    public GameObject?[] DisplayInfoChecker { get; set; } = new GameObject?[2];
    public UIText? displayInfoLabel { get; set; }
    /// <summary>[0] vertical sync off, [1] on.</summary>
    public GameObject?[] VSyncChecker { get; set; } = new GameObject?[2];
    public UIText? vsyncLabel { get; set; }
    /// <summary>The camera shake switch's two looks (the battle's settings only).</summary>
    public GameObject?[] ShakeChecker { get; set; } = new GameObject?[2];
    public UIText? shakeLabel { get; set; }
    /// <summary>Indicators by the index of the frame cap in <see cref="FrameRate.Caps"/>.</summary>
    public GameObject?[] OutputFrameCap { get; set; } = new GameObject?[FrameRate.Caps.Count];
    public ShadowManager? Shadows { get; set; }
    public UIText? resolutionOutput { get; set; }
    public UISlider? musicSlider { get; set; }
    public UIText? musicOutput { get; set; }
    public MenuSoundManager? menuSound { get; set; }
    /// <summary>The control layout editor this screen opens.</summary>
    public SetButtonControlsPosition? layoutEditor { get; set; }
    /// <summary>When set, Escape hides this object (a screen opened on its own, as from the hangar).</summary>
    public GameObject? closeWithEscape { get; set; }
}
