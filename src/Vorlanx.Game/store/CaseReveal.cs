using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Ui;

namespace Vorlanx.Store;

/// <summary>
/// Shows what a case dropped in a short timed sequence on the hangar's game time: a skin on the
/// reveal card with its rarity splash, or a sticker, effect or gold prize on its own canvas; then the
/// panel with the sell or continue button. It only presents: the profile was settled before it starts.
/// A click, Space or Enter during the sequence jumps to the panel.
/// </summary>
internal sealed class CaseReveal : Behaviour
{
    public const float ItemHeight = 150;

    /// <summary>What the case screens hand over: cameras, covers, splashes, item templates and the panel.</summary>
    public CaseRevealView View { get; } = new();

    /// <summary>The sticker copy shown last.</summary>
    public GameObject? Item { get; private set; }

    private readonly List<(DelayedCall Call, Action Step, bool Sound)> _steps = new();
    private readonly List<GameObject> _shown = new();
    private bool _returning;
    private HangarSettingsKey? _escape;

    /// <summary>True from the start of a reveal until its panel shows.</summary>
    public bool Revealing => _steps.Any(s => !s.Call.IsDone);

    /// <summary>True from the start of a reveal until the hangar is back.</summary>
    public bool Busy => Revealing || _returning || View.ChoosePanel is { ActiveSelf: true };

    /// <summary>The item copies on the drop canvas now.</summary>
    public IReadOnlyList<GameObject> Shown => _shown;

    private int CaseIndex => (View.openCase?.CachedCaseID ?? 0) - 1;

    public void TurnOffOther()
    {
        foreach (var panel in View.OtherPanelsOff) panel?.SetActive(false);
        CaseTab(CaseIndex)?.SetActive(false);
    }

    public void TurnOnOther()
    {
        foreach (var panel in View.OtherPanelsOff) panel?.SetActive(true);
        CaseTab(CaseIndex)?.SetActive(true);
    }

    private GameObject? CaseTab(int i) => View.openCase is { } oc && i >= 0 && i < oc.View.CaseTab.Length ? oc.View.CaseTab[i] : null;

    /// <summary>The reveal of a skin of tier <paramref name="rareTier"/> (1 to 3); <paramref name="count"/> indexes the tier's materials.</summary>
    public void RecievedTankAnim(int rareTier, int count)
    {
        Begin();
        At(1.0f, () =>
        {
            TurnOffOther();
            View.TouchControls?.SetActive(false);
            View.MainCamera?.SetActive(false);
            View.AdditionalCameraTank?.SetActive(true);
            var table = rareTier switch { 3 => View.T3Tanks, 2 => View.T2Tanks, _ => View.T1Tanks };
            var material = count >= 0 && count < table.Length ? table[count] : null;
            foreach (var part in new[] { View.DroppedTankPart1, View.DroppedTankPart2, View.DroppedTankPart3 })
                if (part is not null) part.Material = material;
        });
        At(2.0f, () =>
        {
            View.TankAnimationObject?.SetActive(true);
            View.BlackPanel?.SetActive(false);
        });
        At(2.6f, () => View.menuSound?.CallTankDrop(), sound: true);
        if (rareTier == 1) At(3.4f, () => View.menuSound?.CallBubbles(), sound: true);
        At(3.5f, () =>
        {
            switch (rareTier)
            {
                case 3:
                    View.RedSplash?.SetActive(true);
                    View.Confetti?.SetActive(true);
                    break;
                case 2:
                    View.PurpleSplash?.SetActive(true);
                    View.Confetti?.SetActive(true);
                    break;
                default:
                    View.BlueSplash?.SetActive(true);
                    break;
            }
        });
        if (rareTier == 3) At(3.6f, () => View.menuSound?.CallTadaLong(), sound: true);
        if (rareTier == 2) At(3.7f, () => View.menuSound?.CallTadaShort(), sound: true);
        At(4.0f, () =>
        {
            View.TouchControls?.SetActive(true);
            View.MainCamera?.SetActive(true);
            View.AdditionalCameraTank?.SetActive(false);
        });
        At(4.5f, () => View.ChoosePanel?.SetActive(true));
    }

    /// <summary>The reveal of an effect (0), sticker (1) or gold prize (2); <paramref name="count"/> indexes the effects or stickers, or is 0, 1, 2 for 2, 3, 5 gold.</summary>
    public void RecievedOtherAnim(int rareTier, int count)
    {
        World.Log.Log("Call! Anim");
        Begin();
        At(1.0f, () =>
        {
            TurnOffOther();
            View.TouchControls?.SetActive(false);
            View.MainCamera?.SetActive(false);
            View.AdditionalCameraOther?.SetActive(true);
        });
        At(2.0f, () =>
        {
            View.OtherAnimationObject?.SetActive(true);
            View.BlackPanel?.SetActive(false);
        });
        At(2.75f, () => View.menuSound?.CallWoodSound1(), sound: true);
        At(3.15f, () => View.menuSound?.CallWoodSound2(), sound: true);
        if (rareTier == 1)
        {
            At(3.5f, () => View.StickerSplash?.SetActive(true));
            At(3.55f, () => View.menuSound?.CallBubbles(), sound: true);
        }
        At(4.5f, () => ShowItem(rareTier, count));
        At(5.5f, () => View.ChoosePanel?.SetActive(true));
    }

    private void ShowItem(int rareTier, int count)
    {
        View.CanvasOtherDropped?.SetActive(true);
        Template? template = rareTier switch
        {
            0 => count >= 0 && count < View.Effects.Length ? View.Effects[count] : null,
            1 => count >= 0 && count < View.Stickers.Length ? View.Stickers[count] : null,
            _ => count switch { 0 => View.Coins2Slot, 1 => View.Coins3Slot, 2 => View.Coins5Slot, _ => null },
        };
        if (rareTier == 2 && count is not (0 or 1 or 2))
        {
            World.Log.LogError("Count = " + count);
            return;
        }
        if (template is null || View.CanvasOtherDropped is null) return;
        var copy = World.Instantiate(template, parent: View.CanvasOtherDropped);
        if (copy.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(0, ItemHeight);
        }
        _shown.Add(copy);
        if (rareTier == 1) Item = copy;
    }

    /// <summary>Jumps to the panel: every step still to come is made at once, without its sound.</summary>
    public void Skip()
    {
        var steps = _steps.ToArray();
        _steps.Clear();
        foreach (var (call, step, sound) in steps)
        {
            if (call.IsDone) continue;
            call.Kill();
            if (!sound) step();
        }
    }

    /// <summary>Continue on the panel.</summary>
    public void ButtonContinue() => MainMenu();

    /// <summary>Closes the reveal behind the black covers and brings the hangar back over 2 s.</summary>
    public void MainMenu()
    {
        if (_returning) return;
        Skip();
        _returning = true;
        View.openCase?.RevealClosing();
        View.BlackPanel?.SetActive(true);
        View.BlackPanel2?.SetActive(true);
        DelayedCall(1, () =>
        {
            View.Confetti?.SetActive(false);
            View.OtherAnimationObject?.SetActive(false);
            View.TankAnimationObject?.SetActive(false);
            View.TouchControls?.SetActive(true);
            View.CamTouchControls?.Reset();
            View.MainCamera?.SetActive(true);
            View.AdditionalCameraOther?.SetActive(false);
            View.CanvasOtherDropped?.SetActive(false);
            // The copies are removed, so a later reveal on the same canvas shows only its own item.
            foreach (var copy in _shown) World.Destroy(copy);
            _shown.Clear();
            Item = null;
            TurnOnOther();
            View.ChoosePanel?.SetActive(false);
            DelayedCall(1, () =>
            {
                View.openCase?.View.sellButton?.SetActive(false);
                View.openCase?.View.contButton?.SetActive(false);
                View.StickerSplash?.SetActive(false);
                View.BlueSplash?.SetActive(false);
                View.PurpleSplash?.SetActive(false);
                View.RedSplash?.SetActive(false);
                View.BlackPanel?.SetActive(false);
                View.BlackPanel2?.SetActive(false);
                _returning = false;
                if (_escape is not null) _escape.Enabled = true;
                View.openCase?.RevealEnded();
            });
        });
    }

    private void Begin()
    {
        Skip();
        // Escape opens the settings in the hangar; not in the middle of a reveal.
        _escape ??= World.FindObjectOfType<HangarSettingsKey>();
        if (_escape is not null) _escape.Enabled = false;
    }

    private void At(float seconds, Action step, bool sound = false) => _steps.Add((DelayedCall(seconds, step), step, sound));

    protected override void Update()
    {
        if (!Revealing) return;
        var input = World.Input;
        // Escape skips it too, through the panel's own Escape.
        if (input.PointerPressed || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) Skip();
    }
}

/// <summary>The reveal's cameras, covers, splashes, item templates and panel, set once by the case screens' builder.</summary>
internal sealed class CaseRevealView
{
    public OpenCase? openCase { get; set; }
    public GameObject? BlackPanel { get; set; }
    public GameObject? BlackPanel2 { get; set; }
    public GameObject? MainCamera { get; set; }
    public GameObject? TouchControls { get; set; }
    public CameraMovementHangar? CamTouchControls { get; set; }
    public GameObject?[] OtherPanelsOff { get; set; } = [];
    public GameObject? AdditionalCameraTank { get; set; }
    public GameObject? TankAnimationObject { get; set; }
    public UIImage? DroppedTankPart1 { get; set; }
    public UIImage? DroppedTankPart2 { get; set; }
    public UIImage? DroppedTankPart3 { get; set; }
    public Material?[] T1Tanks { get; set; } = [];
    public Material?[] T2Tanks { get; set; } = [];
    public Material?[] T3Tanks { get; set; } = [];
    public GameObject? RedSplash { get; set; }
    public GameObject? PurpleSplash { get; set; }
    public GameObject? BlueSplash { get; set; }
    public GameObject? Confetti { get; set; }
    public GameObject? AdditionalCameraOther { get; set; }
    public GameObject? OtherAnimationObject { get; set; }
    public GameObject? CanvasOtherDropped { get; set; }
    public GameObject? StickerSplash { get; set; }
    public Template?[] Stickers { get; set; } = [];
    public Template?[] Effects { get; set; } = [];
    public Template? Coins2Slot { get; set; }
    public Template? Coins3Slot { get; set; }
    public Template? Coins5Slot { get; set; }
    public GameObject? ChoosePanel { get; set; }
    public MenuSoundManager? menuSound { get; set; }
}
