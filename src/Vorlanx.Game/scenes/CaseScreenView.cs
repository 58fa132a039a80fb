/*
 * Start subscribes Refresh to the events of the case controller and the hangar menu, and OnDestroy
 * takes it off again. Refresh rewrites gold, prices, owned marks and the free case's state from
 * the profile, then ends with the texts of the last drop. Update copies the countdown, calls
 * Refresh when its text has changed, shows the skip hint and moves the confetti. Spending gold
 * goes through AskOpen, then Confirmed or Cancelled, which share _confirmCase. View must be linked
 * before Start, which subscribes only to what is there by then.
 */
using System.Globalization;
using System.Numerics;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Store;

namespace Vorlanx.Scenes;

/// <summary>
/// Keeps the case screens in step with the economy: gold, prices, what the player owns of each
/// case, the free case's countdown, the confirmation before gold is spent and the texts of a drop.
/// </summary>
internal sealed class CaseScreenView : Behaviour
{
    /// <summary>The cases, the hangar, the reveal and the texts the case screens' builder hands over.</summary>
    public CaseScreenLinks View { get; } = new();

    /// <summary>
    /// Set by AskOpen and put back to 0 by both answers; ConfirmingCase also gives 0 while the
    /// confirmation is hidden.
    /// </summary>
    private int _confirmCase;
    private string _countdown = "";

    /// <summary>The case the confirmation asks about; 0 when none is asked.</summary>
    public int ConfirmingCase => View.confirm is { ActiveSelf: true } ? _confirmCase : 0;

    protected override void Start()
    {
        if (View.openCase is not null) View.openCase.CasesChanged += Refresh;
        if (View.menu is not null) View.menu.LoadoutChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (View.openCase is not null) View.openCase.CasesChanged -= Refresh;
        if (View.menu is not null) View.menu.LoadoutChanged -= Refresh;
    }

    private Localisation Loc => Localisation.Of(World);

    /// <summary>
    /// Any number but 1 and 2 gives the free case, so case 3 needs no arm of its own and a wrong
    /// number raises no error.
    /// </summary>
    public static string CaseNameKey(int caseId) => caseId switch { 1 => "CaseGold1", 2 => "CaseGold2", _ => "CaseFree" };

    /// <summary>Asks before gold is spent on gold case 1 or 2.</summary>
    public void AskOpen(int caseId)
    {
        if (View.openCase is null || View.openCase.Opening) return;
        _confirmCase = caseId;
        if (View.confirmText is not null) View.confirmText.Text = Localisation.Fill(Loc.Text("CaseConfirm"), Loc.Text(CaseNameKey(caseId)), View.openCase.prc);
        View.confirm?.SetActive(true);
        View.menu?.View.soundManager?.CallClickSound();
    }

    public void Confirmed()
    {
        // Copied first because the field is cleared before the case opens: whoever reads
        // ConfirmingCase during TouchedOpenCase already gets 0. With no question pending the copy
        // is 0 and nothing opens.
        var caseId = _confirmCase;
        View.confirm?.SetActive(false);
        _confirmCase = 0;
        if (caseId is 1 or 2) View.openCase?.TouchedOpenCase(caseId);
    }

    public void Cancelled()
    {
        View.confirm?.SetActive(false);
        _confirmCase = 0;
        View.menu?.View.soundManager?.CallClickSound();
    }

    public void Refresh()
    {
        if (View.openCase is null) return;
        var profile = View.openCase.uUser;
        var gold = profile.goldValue.ToString(CultureInfo.InvariantCulture);
        foreach (var t in View.goldTexts) if (t is not null) t.Text = gold;
        foreach (var t in View.priceTexts) if (t is not null) t.Text = View.openCase.prc.ToString(CultureInfo.InvariantCulture);
        foreach (var o in View.oldPrices) o?.SetActive(View.openCase.fs);
        // Four slots let the case number, 1 to 3, serve as the index; slot 0 stays empty. A row
        // with a number above 3 would throw.
        var owned = new int[4];
        var items = new int[4];
        foreach (var (caseId, itemId, status) in View.rows)
        {
            items[caseId]++;
            var has = OwnedItems.ContainsText(profile.inventory, itemId);
            if (has) owned[caseId]++;
            status.Text = Loc.Text(has ? "CaseOwned" : "CaseNew");
            status.Color = has ? new Engine.Rendering.Color(120, 220, 140) : new Engine.Rendering.Color(176, 188, 204);
        }
        // Entry 0 belongs to case 1, hence the shift by one: with two of five items owned in case
        // 1, the text gets owned[1] = 2 and items[1] = 5.
        for (var i = 0; i < View.ownedCounts.Length; i++)
            if (View.ownedCounts[i] is { } t && i + 1 < owned.Length) t.Text = Localisation.Fill(Loc.Text("CaseOwnedCount"), owned[i + 1], items[i + 1]);
        // Without a clock the free case shows as locked even when CanOpen is true, and the label
        // above the countdown is hidden too.
        var ready = View.openCase.CanOpen && View.openCase.HasClock;
        foreach (var l in View.freeLocks) l?.SetActive(!ready);
        foreach (var r in View.freeReady) r?.SetActive(ready);
        foreach (var n in View.nextLabels) n?.SetActive(View.openCase.HasClock);
        DropTexts();
    }

    private void DropTexts()
    {
        // Until a drop and its settlement both exist, the texts keep what they had.
        if (View.openCase?.LastDrop is not { } drop || View.openCase.LastSettlement is not { } settled) return;
        if (View.dropName is not null)
            View.dropName.Text = drop.Kind == DropKind.GoldPrize ? Localisation.Fill(Loc.Text("CaseGoldAmount"), drop.PrizeGold) : View.itemName(drop.ItemId);
        if (View.dropKind is not null)
        {
            View.dropKind.Text = Loc.Text(TierKey(drop.Kind));
            View.dropKind.Color = drop.DuplicateColour;
        }
        if (View.dropResult is not null)
        {
            // The duplicate test comes first, so the gold-prize and new-item texts are reached
            // only when the drop was not already owned.
            View.dropResult.Text = settled.Owned ? Localisation.Fill(Loc.Text("CaseSoldFor"), settled.GoldPaid)
                : Loc.Text(drop.Kind == DropKind.GoldPrize ? "CaseGoldPrize" : "CaseNewItem");
            View.dropResult.Color = settled.Owned ? drop.DuplicateColour : new Engine.Rendering.Color(120, 220, 140);
        }
        View.dropResultBand?.SetActive(settled.Owned);
        View.coinIcon?.SetActive(settled.GoldPaid > 0);
    }

    public static string TierKey(DropKind kind) => kind switch
    {
        DropKind.SkinT3 => "CaseTierT3",
        DropKind.SkinT2 => "CaseTierT2",
        DropKind.Sticker => "CaseTierSticker",
        DropKind.SkinT1 => "CaseTierT1",
        DropKind.Effect => "CaseTierEffect",
        _ => "CaseTierGold",
    };

    protected override void Update()
    {
        // Comparing with the last copy keeps Refresh from running on each frame, while a ticking
        // countdown still lets the locks follow CanOpen without an event.
        if (View.openCase?.View.timeOutput is { } source && source.Text != _countdown)
        {
            _countdown = source.Text;
            foreach (var t in View.countdownCopies) if (t is not null) t.Text = _countdown;
            Refresh();
        }
        View.skipHint?.SetActive(View.reveal is { Revealing: true });
        Fall();
    }

    /// <summary>The confetti drifts down and comes round again at the top.</summary>
    private void Fall()
    {
        // The pieces share one parent, so the first answers for them all and hidden confetti is
        // not moved.
        if (View.confetti.Length == 0 || View.confetti[0]?.GameObject.ActiveInHierarchy != true) return;
        var dt = World.Clock.DeltaTime;
        for (var i = 0; i < View.confetti.Length; i++)
        {
            if (View.confetti[i] is not { } rt) continue;
            var p = rt.AnchoredPosition;
            // The index sets the speed, from 160 for piece 0 to 340 for piece 6, and then the
            // pattern repeats with piece 7.
            var y = p.Y - (160 + i % 7 * 30) * dt;
            var x = p.X + MathF.Sin((float)World.Clock.Time * 2 + i) * 40 * dt;
            // Adding the full height of 1900 keeps the overshoot, so -960 becomes 940 and the
            // pieces do not bunch up on one line.
            if (y < -950) y += 1900;
            rt.AnchoredPosition = new Vector2(x, y);
        }
    }
}

/// <summary>What the case screens' builder links to <see cref="CaseScreenView"/>.</summary>
internal sealed class CaseScreenLinks
{
    public OpenCase? openCase { get; set; }
    public HangarMenu? menu { get; set; }
    public CaseReveal? reveal { get; set; }
    public Func<string, string> itemName { get; set; } = id => id;

    /// <summary>Item rows of the odds tables: case, item id and the text saying whether it is owned.</summary>
    public List<(int CaseId, string ItemId, UIText Status)> rows { get; set; } = new();
    public UIText?[] goldTexts { get; set; } = [];
    public UIText?[] priceTexts { get; set; } = [];
    /// <summary>
    /// In case order, since Refresh finds the case by position.
    /// </summary>
    public UIText?[] ownedCounts { get; set; } = [];
    public UIText?[] countdownCopies { get; set; } = [];
    public GameObject?[] oldPrices { get; set; } = [];
    public GameObject?[] freeLocks { get; set; } = [];
    public GameObject?[] freeReady { get; set; } = [];
    /// <summary>"Next free case in", hidden when there is no time to count down.</summary>
    public GameObject?[] nextLabels { get; set; } = [];
    public UIText? dropName { get; set; }
    public UIText? dropKind { get; set; }
    public UIText? dropResult { get; set; }
    /// <summary>The pale band behind a duplicate's line.</summary>
    public GameObject? dropResultBand { get; set; }
    public GameObject? skipHint { get; set; }
    public GameObject? coinIcon { get; set; }
    public GameObject? confirm { get; set; }
    public UIText? confirmText { get; set; }
    public RectTransform?[] confetti { get; set; } = [];
}
