using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;
using Vorlanx.Services.Database;

namespace Vorlanx.Store;

/// <summary>
/// The hangar's economy controller: every change of gold and owned items made in the hangar goes
/// through it, each as one atomic update of the stored profile through the profile session
/// (<see cref="ProfileSession"/>), and the hangar shows a change only once it is stored. Opening a
/// case is one such change: the price, the drop (rolled at the tap) and its result are written
/// together, and the reveal starts only once they are stored.
/// </summary>
internal sealed partial class OpenCase : Behaviour, ICaseShelf
{
    public const string PurchaseNode = "IAPData";

    /// <summary>The signed-in user id, from the profile session; every change of this controller is made to that profile.</summary>
    public string tokk => Session?.UserId ?? "";

    /// <summary>The profile as last stored or read, from the profile session.</summary>
    public User uUser => Session?.Profile ?? new User();

    /// <summary>What the case and store screens hand over: the panels, texts, notices and controllers the cases work on.</summary>
    public OpenCaseView View { get; } = new();

    private ProfileSession? _session;

    /// <summary>The world's profile session; null without a database.</summary>
    public ProfileSession? Session => _session ??= ProfileSession.Of(World);

    protected override void Start()
    {
        View.hMenu ??= World.FindObjectOfType<HangarMenu>(includeInactive: true);
        StartCases();
        if (Session is { } session) session.Changed += SessionChanged;
        ReadClock();
    }

    protected override void OnDestroy()
    {
        if (_session is { } session) session.Changed -= SessionChanged;
    }

    private void SessionChanged()
    {
        if (IsDestroyed) return;
        if (View.goldValue is not null && Session?.Profile is { } profile) View.goldValue.Text = profile.goldValue.ToString(CultureInfo.InvariantCulture);
        FreeCaseStateChanged();
        CasesChanged?.Invoke();
    }

    /// <summary>The scene's controller, added to <paramref name="host"/> unless the scene has one already.</summary>
    public static OpenCase Ensure(GameObject host) =>
        host.World.FindObjectOfType<OpenCase>(includeInactive: true) ?? host.AddComponent<OpenCase>();

    /// <summary>Asks for one change of the signed-in profile; <paramref name="done"/> runs on the main thread unless this controller is gone.</summary>
    public void Change(IReadOnlyList<string> extraPaths, EconomyQueue.Decide decide, Action<EconomyResult> done)
    {
        if (Session is not { IsSignedIn: true } session)
        {
            World.Log.LogError(User.GettingFailed);
            done(new EconomyResult(EconomyOutcome.Failed, null, "nobody is signed in or there is no database"));
            return;
        }
        session.Change(extraPaths, decide, result =>
        {
            if (IsDestroyed) return;
            if (result.Outcome == EconomyOutcome.Failed) World.Log.LogError($"{User.GettingFailed}: {result.Error}");
            done(result);
        });
    }

    /// <summary>Credits gold bought or earned; a purchase shows the success notice once stored.</summary>
    public void CoinsAdd(int value, bool isPurchase) => CoinsAdd(value, isPurchase, null);

    public void CoinsAdd(int value, bool isPurchase, Action<EconomyResult>? done)
    {
        Change([], (profile, _, _) => EconomyStep.Of(ProfileWrites.GoldCredit(profile, value)), result =>
        {
            if (result.IsStored && isPurchase) Notice(View.alertPurchasingSucc);
            done?.Invoke(result);
        });
    }

    /// <summary>
    /// Credits a store purchase and records it under its purchase id in one write. A purchase already
    /// recorded is not credited again (it is a delivery of one already stored); both count as stored.
    /// </summary>
    /// <param name="reward">The change the product makes to the profile.</param>
    /// <param name="record">The purchase record's JSON.</param>
    public void CreditPurchase(string purchaseId, Func<User, User?> reward, string record, Action<EconomyResult> done)
    {
        if (!DbPath.TryParse(PurchaseNode + "/" + purchaseId, out _, out var error))
        {
            World.Log.LogError($"A purchase id that cannot be stored was refused: {error}");
            done(new EconomyResult(EconomyOutcome.Failed, null, error));
            return;
        }
        var alreadyStored = false;
        Change([PurchaseNode + "/" + purchaseId], (profile, _, extras) =>
        {
            if (extras[0] != DbResult.NoValue)
            {
                alreadyStored = true;
                return null;
            }
            return reward(profile) is { } next ? new EconomyStep(next, [record]) : null;
        }, result =>
        {
            if (result.Outcome == EconomyOutcome.Refused && alreadyStored) result = result with { Outcome = EconomyOutcome.Stored };
            else if (result.IsStored) Notice(View.alertPurchasingSucc);
            done(result);
        });
    }

    /// <summary>Equipping goes through the hangar's own path, which checks ownership and puts the old loadout back on a failure.</summary>
    public void UseItem(string lineOfInventoryValues) => View.hMenu?.UseItem(lineOfInventoryValues);

    /// <summary>The lightning pack (pack 0) added to the owned items.</summary>
    public void SetUserPack(int packId) => SetUserPack(packId, null);

    public void SetUserPack(int packId, Action<EconomyResult>? done)
    {
        if (packId != 0)
        {
            done?.Invoke(new EconomyResult(EconomyOutcome.Refused, null, $"there is no pack {packId}"));
            return;
        }
        Change([], (profile, _, _) => EconomyStep.Of(ProfileWrites.LightningPack(profile)), result =>
        {
            if (result.IsStored) Notice(View.alertPurchasingSucc);
            done?.Invoke(result);
        });
    }

    /// <summary>
    /// The nickname change with the validated upper-case name: the first is free, later ones cost
    /// 150 gold. Without the gold the coin store opens and nothing is written.
    /// </summary>
    public void ChangeNickname(string newNickname) => ChangeNickname(newNickname, null);

    public void ChangeNickname(string newNickname, Action<EconomyResult>? done)
    {
        View.nicknameDarkPanel?.SetActive(false);
        Change([], (profile, _, _) => ProfileWrites.NicknameChange(profile, newNickname) is { } next ? EconomyStep.Of(next) : null, result =>
        {
            View.nicknameDarkPanel?.SetActive(true);
            switch (result.Outcome)
            {
                case EconomyOutcome.Stored:
                    World.Log.Log("Nickname changed");
                    View.hMenu?.CloseChangeNickname();
                    Notice(View.alertNicknameChanged);
                    break;
                case EconomyOutcome.Refused:
                    View.hMenu?.CloseChangeNickname();
                    View.hMenu?.OpenCoinStore();
                    Notice(View.alertNoCoins);
                    break;
                default:
                    World.Log.LogError("User nickname saving failed");
                    break;
            }
            done?.Invoke(result);
        });
    }

    /// <summary>Shows a notice on the canvas; it removes itself.</summary>
    public void Notice(Template? template)
    {
        if (template is null || View.canvas is null) return;
        World.Instantiate(template, parent: View.canvas);
    }
}

/// <summary>The panels, texts, notices and controllers the cases work on, set once by the case and store screens' builders.</summary>
internal sealed class OpenCaseView
{
    public HangarMenu? hMenu { get; set; }
    public GameObject? canvas { get; set; }
    public UIText? goldValue { get; set; }
    public GameObject? nicknameDarkPanel { get; set; }
    public Template? alertNoCoins { get; set; }
    public Template? alertNicknameChanged { get; set; }
    public Template? alertPurchasingSucc { get; set; }

    /// <summary>The sale's clock; found in the scene when the builder left it unset.</summary>
    public BFTimer? bfTimer { get; set; }
    /// <summary>The drop tables; the item catalogue's when the builder left them unset.</summary>
    public CaseTables? tables { get; set; }
    /// <summary>Covers of gold case 1, gold case 2 and the free case while one opens.</summary>
    public GameObject?[] darkPanel { get; set; } = new GameObject?[3];
    /// <summary>The case tabs; each holds its sale marker at "Content" / "Panel Left" / "Sale".</summary>
    public GameObject?[] CaseTab { get; set; } = [];
    /// <summary>Other sale markers (the case list's).</summary>
    public GameObject?[] saleMarkers { get; set; } = [];
    public UIText? goldSellOutput { get; set; }
    public UIText? dublicate { get; set; }
    public GameObject? sellButton { get; set; }
    public GameObject? contButton { get; set; }
    public GameObject? BlackPanel { get; set; }
    public CaseReveal? reveal { get; set; }
    public CameraMovementHangar? CamTouchControls { get; set; }

    public GameObject? darkPanelFreeCase { get; set; }
    public GameObject? timeOutputObject { get; set; }
    public UIText? timeOutput { get; set; }
    /// <summary>Shown on the hangar while the free case can be opened.</summary>
    public GameObject?[] freeBadges { get; set; } = [];
}
