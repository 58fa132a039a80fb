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
    public OpenCase? openCase { get; set; }
    public HangarMenu? menu { get; set; }
    public CaseReveal? reveal { get; set; }
    public Func<string, string> itemName { get; set; } = id => id;

    /// <summary>Item rows of the odds tables: case, item id and the text saying whether it is owned.</summary>
    public List<(int CaseId, string ItemId, UIText Status)> rows { get; set; } = new();
    public UIText?[] goldTexts { get; set; } = [];
    public UIText?[] priceTexts { get; set; } = [];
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

    private int _confirmCase;
    private string _countdown = "";

    /// <summary>The case the confirmation asks about; 0 when none is asked.</summary>
    public int ConfirmingCase => confirm is { ActiveSelf: true } ? _confirmCase : 0;

    protected override void Start()
    {
        if (openCase is not null) openCase.CasesChanged += Refresh;
        if (menu is not null) menu.LoadoutChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (openCase is not null) openCase.CasesChanged -= Refresh;
        if (menu is not null) menu.LoadoutChanged -= Refresh;
    }

    private Localisation Loc => Localisation.Of(World);

    public static string CaseNameKey(int caseId) => caseId switch { 1 => "CaseGold1", 2 => "CaseGold2", _ => "CaseFree" };

    /// <summary>Asks before gold is spent on gold case 1 or 2.</summary>
    public void AskOpen(int caseId)
    {
        if (openCase is null || openCase.Opening) return;
        _confirmCase = caseId;
        if (confirmText is not null) confirmText.Text = Localisation.Fill(Loc.Text("CaseConfirm"), Loc.Text(CaseNameKey(caseId)), openCase.prc);
        confirm?.SetActive(true);
        menu?.View.soundManager?.CallClickSound();
    }

    public void Confirmed()
    {
        var caseId = _confirmCase;
        confirm?.SetActive(false);
        _confirmCase = 0;
        if (caseId is 1 or 2) openCase?.TouchedOpenCase(caseId);
    }

    public void Cancelled()
    {
        confirm?.SetActive(false);
        _confirmCase = 0;
        menu?.View.soundManager?.CallClickSound();
    }

    public void Refresh()
    {
        if (openCase is null) return;
        var profile = openCase.uUser;
        var gold = profile.goldValue.ToString(CultureInfo.InvariantCulture);
        foreach (var t in goldTexts) if (t is not null) t.Text = gold;
        foreach (var t in priceTexts) if (t is not null) t.Text = openCase.prc.ToString(CultureInfo.InvariantCulture);
        foreach (var o in oldPrices) o?.SetActive(openCase.fs);
        var owned = new int[4];
        var items = new int[4];
        foreach (var (caseId, itemId, status) in rows)
        {
            items[caseId]++;
            var has = OwnedItems.ContainsText(profile.inventory, itemId);
            if (has) owned[caseId]++;
            status.Text = Loc.Text(has ? "CaseOwned" : "CaseNew");
            status.Color = has ? new Engine.Rendering.Color(120, 220, 140) : new Engine.Rendering.Color(176, 188, 204);
        }
        for (var i = 0; i < ownedCounts.Length; i++)
            if (ownedCounts[i] is { } t && i + 1 < owned.Length) t.Text = Localisation.Fill(Loc.Text("CaseOwnedCount"), owned[i + 1], items[i + 1]);
        var ready = openCase.CanOpen && openCase.HasClock;
        foreach (var l in freeLocks) l?.SetActive(!ready);
        foreach (var r in freeReady) r?.SetActive(ready);
        foreach (var n in nextLabels) n?.SetActive(openCase.HasClock);
        DropTexts();
    }

    private void DropTexts()
    {
        if (openCase?.LastDrop is not { } drop || openCase.LastSettlement is not { } settled) return;
        if (dropName is not null)
            dropName.Text = drop.Kind == DropKind.GoldPrize ? Localisation.Fill(Loc.Text("CaseGoldAmount"), drop.PrizeGold) : itemName(drop.ItemId);
        if (dropKind is not null)
        {
            dropKind.Text = Loc.Text(TierKey(drop.Kind));
            dropKind.Color = drop.DuplicateColour;
        }
        if (dropResult is not null)
        {
            dropResult.Text = settled.Owned ? Localisation.Fill(Loc.Text("CaseSoldFor"), settled.GoldPaid)
                : Loc.Text(drop.Kind == DropKind.GoldPrize ? "CaseGoldPrize" : "CaseNewItem");
            dropResult.Color = settled.Owned ? drop.DuplicateColour : new Engine.Rendering.Color(120, 220, 140);
        }
        dropResultBand?.SetActive(settled.Owned);
        coinIcon?.SetActive(settled.GoldPaid > 0);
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
        if (openCase?.View.timeOutput is { } source && source.Text != _countdown)
        {
            _countdown = source.Text;
            foreach (var t in countdownCopies) if (t is not null) t.Text = _countdown;
            Refresh();
        }
        skipHint?.SetActive(reveal is { Revealing: true });
        Fall();
    }

    /// <summary>The confetti drifts down and comes round again at the top.</summary>
    private void Fall()
    {
        if (confetti.Length == 0 || confetti[0]?.GameObject.ActiveInHierarchy != true) return;
        var dt = World.Clock.DeltaTime;
        for (var i = 0; i < confetti.Length; i++)
        {
            if (confetti[i] is not { } rt) continue;
            var p = rt.AnchoredPosition;
            var y = p.Y - (160 + i % 7 * 30) * dt;
            var x = p.X + MathF.Sin((float)World.Clock.Time * 2 + i) * 40 * dt;
            if (y < -950) y += 1900;
            rt.AnchoredPosition = new Vector2(x, y);
        }
    }
}
