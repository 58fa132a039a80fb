using System.Globalization;
using System.Text;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Services.Net;

namespace Vorlanx.Store;

// The cases: the two gold cases, the free case and what they drop.
internal sealed partial class OpenCase
{
    public const int CasePrice = 100;
    public const int SalePrice = 75;
    public const string SellTextFormat = "(           {0} )";

    /// <summary>Price of a gold case, fixed when the scene starts.</summary>
    public int prc { get; private set; } = CasePrice;
    /// <summary>The sale price was chosen at start.</summary>
    public bool fs { get; private set; }
    /// <summary>The last roll, 0 to 100; -1 when no case is open.</summary>
    public int GotInt { get; private set; } = -1;
    /// <summary>The case being opened: 1 or 2 for the gold cases, 3 for the free case.</summary>
    public int CachedCaseID { get; private set; } = -1;
    /// <summary>The id of the last drop.</summary>
    public string droppedItemId { get; private set; } = "";
    /// <summary>The remote configuration the sale is read from.</summary>
    public Data? savedData { get; private set; }
    // The generator the cases roll with; the seed is made from the local time.
    private ICaseDice _dice = new RngDice();

    private int _rareTank = -1;
    private int _rareItem = -1;
    private int _iDTank = -1;
    private int _iDItem = -1;
    private int _param = -1;

    private bool _opening;

    /// <summary>The last drop and what it did to the record; null before the first opening.</summary>
    public CaseDrop? LastDrop { get; private set; }
    public CaseSettlement? LastSettlement { get; private set; }

    /// <summary>True from a tap on a case until its reveal is over or the opening failed: further taps do nothing.</summary>
    public bool Opening => _opening;

    /// <summary>Raised on the main thread when an opening could not be stored: nothing was spent or burnt.</summary>
    public event Action<string>? OpeningFailed;

    /// <summary>Raised whenever the cases' state on screen may have changed (price, timer, an opening).</summary>
    public event Action? CasesChanged;

    private void StartCases()
    {
        View.tables ??= CaseTables.FromCatalog(ItemCatalog.Load());
        RefreshSale();
        View.darkPanelFreeCase?.SetActive(true);
        View.timeOutputObject?.SetActive(true);
    }

    /// <summary>
    /// Works out from the remote configuration and the sale's clock now whether cases sell at the sale
    /// price, and shows it. Called at start, when the configuration arrives and at every tap.
    /// </summary>
    public void RefreshSale()
    {
        savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        View.bfTimer ??= World.FindObjectOfType<BFTimer>(includeInactive: true);
        View.bfTimer?.GetTime();
        var sale = savedData?.Price75 == 1 && View.bfTimer is { canOpenWithSale: true };
        var changed = sale != fs;
        fs = sale;
        prc = fs ? SalePrice : CasePrice;
        foreach (var tab in View.CaseTab) SaleMarker(tab)?.SetActive(fs);
        foreach (var marker in View.saleMarkers) marker?.SetActive(fs);
        if (changed) CasesChanged?.Invoke();
    }

    private static GameObject? SaleMarker(GameObject? tab) =>
        tab?.Transform.Find("Content")?.Find("Panel Left")?.Find("Sale")?.GameObject;

    /// <summary>Hides every case tab.</summary>
    public void ClearCases()
    {
        foreach (var tab in View.CaseTab) tab?.SetActive(false);
    }

    /// <summary>Opens gold case 1 or 2 at the price in force now.</summary>
    public void TouchedOpenCase(int CaseID)
    {
        if (CaseID is not (1 or 2))
        {
            World.Log.LogWarning($"There is no gold case {CaseID}.");
            return;
        }
        if (_opening || View.tables is null) return;
        _opening = true;
        // The sale may have ended since the screen was drawn.
        RefreshSale();
        var price = prc;
        var cover = View.darkPanel.ElementAtOrDefault(CaseID - 1);
        cover?.SetActive(true);
        var drop = CaseRoll.Roll(View.tables, CaseID, _dice, Seed());
        CaseSettlement? settled = null;
        Change([], (profile, _, _) => (settled = CaseDecisions.GoldCase(profile, price, drop)) is { } s ? EconomyStep.Of(s.Profile) : null, result =>
        {
            switch (result.Outcome)
            {
                case EconomyOutcome.Stored:
                    World.Log.Log("Confirmed case");
                    Reveal(drop, settled!);
                    DelayedCall(4, () => cover?.SetActive(false));
                    break;
                case EconomyOutcome.Refused:
                    World.Log.Log("Not enough gold for a case");
                    _opening = false;
                    cover?.SetActive(false);
                    View.hMenu?.OpenCoinStore();
                    Notice(View.alertNoCoins);
                    CasesChanged?.Invoke();
                    break;
                default:
                    World.Log.LogError("User gold saving failed");
                    Failed(cover, result.Error);
                    break;
            }
        });
    }

    /// <summary>Opens the free case when it may open now.</summary>
    public void TouchedOpenFreeCase()
    {
        if (_opening || View.tables is null) return;
        var couldOpen = CanOpen && _clockRead is not null;
        if (!couldOpen)
        {
            World.Log.Log("CanOpen is false");
            return;
        }
        _opening = true;
        var cover = View.darkPanel.ElementAtOrDefault(2);
        cover?.SetActive(true);
        var tapped = Now;
        var until = tapped + TimeSpan.FromSeconds(1) + TimeSpan.FromDays(1);
        var drop = CaseRoll.Roll(View.tables, CaseRoll.FreeCaseId, _dice, Seed());
        var locked = false;
        // The case shows as locked a second after the tap, whatever the database does meanwhile.
        var lockCall = DelayedCall(1, () =>
        {
            locked = true;
            LockFreeCase(until);
        });
        CaseSettlement? settled = null;
        // The prize and the next opening time are one write: the case can never be both paid out and open.
        Change([], (profile, grants, _) => grants.FreeCaseAt is { } at && at > tapped
            ? null
            : EconomyStep.Of((settled = CaseDecisions.FreeCase(profile, drop)).Profile, grants.WithFreeCaseAt(until)), result =>
        {
            if (result.IsStored)
            {
                World.Log.Log("Debug Stage 3");
                Reveal(drop, settled!);
                return;
            }
            lockCall.Kill();
            if (result.Outcome == EconomyOutcome.Refused)
            {
                // Opened already, from another place: the stored moment stands.
                World.Log.Log("The free case was opened already");
                _opening = false;
                cover?.SetActive(false);
                ControlCheck(false);
                return;
            }
            // Nothing was stored: the free case is not used up.
            if (locked) ControlCheck(false);
            Failed(cover, result.Error);
        });
    }

    private void Failed(GameObject? cover, string error)
    {
        _opening = false;
        cover?.SetActive(false);
        OpeningFailed?.Invoke(error);
        View.hMenu?.View.notify?.Invoke("CaseOpenFailed");
        CasesChanged?.Invoke();
    }

    private int Seed() => CaseRoll.Seed(DateTime.Now, View.hMenu?.View.serverChoose?.ShownOnline(RegionCodes.All[1]) ?? 0);

    /// <summary>The drop, stored already, is shown: the fields the reveal reads, its sell or continue button and the reveal itself.</summary>
    private void Reveal(CaseDrop drop, CaseSettlement settled)
    {
        LastDrop = drop;
        LastSettlement = settled;
        GotInt = drop.Roll;
        View.BlackPanel?.SetActive(true);
        _param = _iDTank = _rareTank = _rareItem = -1;
        CachedCaseID = drop.CaseId;
        World.Log.Log($"Debug Stage 1: {drop.Roll}");
        View.CamTouchControls?.Reset();
        _rareTank = drop.RareTank;
        _rareItem = drop.RareItem;
        droppedItemId = drop.ItemId;
        if (drop.IsSkin) _iDTank = drop.Index;
        else _iDItem = drop.Index;
        _param = drop.Param;
        World.Log.Log("Before Anim");
        if (drop.IsSkin) View.reveal?.RecievedTankAnim(drop.RareTank, drop.Index);
        else View.reveal?.RecievedOtherAnim(drop.RareItem, drop.Index);
        if (View.reveal is null) _opening = false;

        if (settled.Owned)
        {
            World.Log.Log("Skin already in inventory");
            World.Log.Log("Selling!");
            View.sellButton?.SetActive(true);
            View.contButton?.SetActive(false);
            if (View.dublicate is not null) View.dublicate.Color = drop.DuplicateColour;
        }
        else
        {
            World.Log.Log("Adding!");
            View.contButton?.SetActive(true);
            View.sellButton?.SetActive(false);
        }
        if (View.goldSellOutput is not null) View.goldSellOutput.Text = settled.GoldPaid > 0 ? SellText(settled.GoldPaid) : "";
        World.Log.Log("Debug Stage 3");
        CasesChanged?.Invoke();
    }

    private static readonly CompositeFormat SellFormat = CompositeFormat.Parse(SellTextFormat);

    /// <summary>The gold paid out, with room after the parenthesis for the coin icon.</summary>
    public static string SellText(int value) => string.Format(CultureInfo.InvariantCulture, SellFormat, value);

    /// <summary>Rolls the cases with <paramref name="dice"/> instead of their own generator, for tests that choose the drop.</summary>
    internal void RollWith(ICaseDice dice) => _dice = dice;

    /// <summary>The reveal closes: no case is open any more.</summary>
    internal void RevealClosing() => GotInt = -1;

    /// <summary>The reveal is over and the hangar back: cases may open again.</summary>
    internal void RevealEnded()
    {
        _opening = false;
        CasesChanged?.Invoke();
    }

    public void ButtonContinue() => View.reveal?.ButtonContinue();
    public void MainMenu() => View.reveal?.MainMenu();
    public void TurnOffOther() => View.reveal?.TurnOffOther();
    public void TurnOnOther() => View.reveal?.TurnOnOther();
}
