using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Ads;

namespace Vorlanx.Store;

/// <summary>
/// Free gold for watching rewarded adverts. The number the player may watch is the preference "Mech",
/// filled by playing battles; every advert uses one, spent the moment its reward is granted (or when
/// it is closed early), and every advert watched to its end credits 2 to 5 gold. The reward is first
/// kept in the preferences under an id of its own, in the same save that spends the allowance; it is
/// then credited with one change of the profile that also records the id with the profile's grants, so
/// a credit retried after a crash is never credited twice. A credit that cannot be stored stays owed
/// and is tried again, with a growing pause, until it is stored, in this visit or the next.
/// The advert's events may come on any thread: they only set a flag that the frame picks up.
/// </summary>
internal sealed partial class GoogleAdsWorker : Behaviour
{
    public const string TestUnitId = "test-rewarded";
    /// <summary>Gold earned from adverts and not yet stored, as older versions kept it: read once and moved to <see cref="CreditsKey"/>.</summary>
    public const string OwedKey = "AdvertGoldOwed";
    /// <summary>Advert rewards earned and not yet known to be stored: "id:gold" entries joined by ";".</summary>
    public const string CreditsKey = "AdvertCredits";
    public const float WaitStep = 0.5f;
    public const float MaxWait = 10f;
    public const int MinReward = 2, MaxReward = 5;
    /// <summary>Seconds of real time before the first retry of a credit that failed; each failure doubles it, up to <see cref="MaxRetryPause"/>.</summary>
    public const float FirstRetryPause = 1f, MaxRetryPause = 60f;

    public UIText? avaliableOutput { get; set; }
    public int availableAds { get; set; }
    public IRewardedAd? rewardedAd { get; set; }
    public GameObject? darkPanelButtonWatchAd { get; set; }
    public float waitedCounter { get; set; }
    public GameObject? mainCanvas { get; set; }
    public Template? alertCantLoad { get; set; }
    /// <summary>Has a child text named "Text" whose reward number is replaced.</summary>
    public Template? alertWatched { get; set; }
    public OpenCase? openCase { get; set; }
    public string unitId { get; set; } = TestUnitId;
    /// <summary>The counter's text from the number.</summary>
    public Func<int, string> counterFormat { get; set; } = n => "\n" + n.ToString(CultureInfo.InvariantCulture) + ")";

    private volatile bool _earned;
    private volatile bool _closed;
    private IRewardedAdService? _service;
    private Routine? _waiting;
    private bool _crediting;
    private float _retryPause = FirstRetryPause;
    private DelayedCall? _retry;
    // The allowance of the advert on screen was spent when its reward came.
    private bool _spentForThisAdvert;
    private bool _advertOnScreen;
    private readonly List<int> _alertsWaiting = [];

    public bool isEarned { get => _earned; set => _earned = value; }
    public bool isClosed { get => _closed; set => _closed = value; }

    /// <summary>Gold earned and not yet known to be stored.</summary>
    public int Owed => Credits(World.Prefs).Sum(c => c.Gold);

    /// <summary>The rewards owed, oldest first; an entry that cannot be read is left out.</summary>
    public static List<(string Id, int Gold)> Credits(Engine.Prefs.PrefsStore prefs)
    {
        var list = new List<(string, int)>();
        foreach (var entry in prefs.GetString(CreditsKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && int.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var gold) && gold > 0)
                list.Add((entry[..colon], gold));
        }
        return list;
    }

    private static void SetCredits(Engine.Prefs.PrefsStore prefs, List<(string Id, int Gold)> credits) =>
        prefs.SetString(CreditsKey, string.Join(";", credits.Select(c => c.Id + ":" + c.Gold.ToString(CultureInfo.InvariantCulture))));

    /// <summary>Gold an older version kept owed becomes an entry of its own, in one save.</summary>
    private void MoveOldOwed()
    {
        var old = World.Prefs.GetInt(OwedKey, 0);
        if (old <= 0) return;
        var credits = Credits(World.Prefs);
        credits.Add((NewCreditId(), old));
        SetCredits(World.Prefs, credits);
        World.Prefs.SetInt(OwedKey, 0);
        World.Prefs.Save();
    }

    private static string NewCreditId() => "ad-" + Guid.NewGuid().ToString("N");

    protected override void Start()
    {
        openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        UpdateAvailableAds();
        _service = World.Services.Get<IRewardedAdService>();
        if (_service is null) World.Log.LogWarning("There is no advert service; no adverts can be watched.");
        try
        {
            _service?.Initialize();
        }
        catch (Exception e)
        {
            World.Log.LogWarning($"The advert service did not start: {e.Message}");
        }
        if (availableAds <= 0) darkPanelButtonWatchAd?.SetActive(true);
        else RequestRewardedVideo();
        // Gold an earlier visit could not store.
        MoveOldOwed();
        if (Owed > 0) CreditOwed();
    }

    protected override void OnDestroy() => Drop(rewardedAd);

    public void UpdateAvailableAds()
    {
        availableAds = PrefKeys.Mech.Get(World.Prefs);
        if (avaliableOutput is not null) avaliableOutput.Text = counterFormat(availableAds);
    }

    public void RequestRewardedVideo()
    {
        UpdateAvailableAds();
        if (availableAds > 0) darkPanelButtonWatchAd?.SetActive(false);
        Drop(rewardedAd);
        rewardedAd = null;
        if (_service is null) return;
        IRewardedAd ad;
        try
        {
            ad = _service.Create(unitId);
        }
        catch (Exception e)
        {
            World.Log.LogWarning($"No advert could be made: {e.Message}");
            return;
        }
        ad.Earned += OnEarned;
        ad.Closed += OnClosed;
        rewardedAd = ad;
        try
        {
            ad.Load();
        }
        catch (Exception e)
        {
            World.Log.LogWarning($"The advert did not load: {e.Message}");
        }
    }

    private void Drop(IRewardedAd? ad)
    {
        if (ad is null) return;
        ad.Earned -= OnEarned;
        ad.Closed -= OnClosed;
        ad.Dispose();
    }

    private void OnEarned(AdReward _) => _earned = true;
    private void OnClosed() => _closed = true;

    /// <summary>The watch button.</summary>
    public void ClickedShowRewardedVideo()
    {
        if (availableAds <= 0 || _waiting is { IsDone: false }) return;
        waitedCounter = 0;
        ShowRewardedVideo();
        darkPanelButtonWatchAd?.SetActive(true);
    }

    public void ShowRewardedVideo()
    {
        if (rewardedAd is { IsLoaded: true } ad)
        {
            darkPanelButtonWatchAd?.SetActive(false);
            try
            {
                _advertOnScreen = true;
                ad.Show();
            }
            catch (Exception e)
            {
                _advertOnScreen = false;
                World.Log.LogWarning($"The advert could not be shown: {e.Message}");
            }
            return;
        }
        World.Log.Log("We are loading");
        if (waitedCounter < MaxWait)
        {
            darkPanelButtonWatchAd?.SetActive(true);
            _waiting = StartCoroutine(WaitAndShow());
            return;
        }
        Notice(alertCantLoad);
        darkPanelButtonWatchAd?.SetActive(false);
    }

    private IEnumerator WaitAndShow()
    {
        yield return new WaitForSeconds(WaitStep);
        waitedCounter += WaitStep;
        _waiting = null;
        ShowRewardedVideo();
    }

    protected override void Update()
    {
        if (_earned)
        {
            _earned = false;
            var reward = World.Rng.Int(MinReward, MaxReward);
            var credits = Credits(World.Prefs);
            credits.Add((NewCreditId(), reward));
            SetCredits(World.Prefs, credits);
            // The reward and the allowance it spends are one save.
            if (!_spentForThisAdvert)
            {
                _spentForThisAdvert = true;
                availableAds = Math.Max(0, PrefKeys.Mech.Get(World.Prefs) - 1);
                PrefKeys.Mech.Set(World.Prefs, availableAds);
            }
            World.Prefs.Save();
            CreditOwed();
            UpdateAvailableAds();
        }
        if (_closed)
        {
            _closed = false;
            _advertOnScreen = false;
            if (!_spentForThisAdvert)
            {
                availableAds = Math.Max(0, availableAds - 1);
                PrefKeys.Mech.Set(World.Prefs, availableAds);
            }
            _spentForThisAdvert = false;
            waitedCounter = 0;
            RequestRewardedVideo();
            if (availableAds <= 0) darkPanelButtonWatchAd?.SetActive(true);
            foreach (var reward in _alertsWaiting) Watched(reward);
            _alertsWaiting.Clear();
        }
    }

    /// <summary>
    /// Stores the oldest reward owed, recording its id with the profile's grants in the same write; one
    /// recorded already was stored before (the game stopped before it knew) and only leaves the list. A
    /// failure keeps it owed and tries again after a pause that doubles each time.
    /// </summary>
    private void CreditOwed()
    {
        if (_crediting || _retry is { IsDone: false }) return;
        if (Credits(World.Prefs) is not [var (id, amount), ..]) return;
        if (ProfileSession.Of(World) is not { IsSignedIn: true } session)
        {
            RetryLater(amount, "nobody is signed in yet");
            return;
        }
        _crediting = true;
        session.Change([], (profile, grants, _) => grants.HasAdvert(id)
            ? null
            : EconomyStep.Of(ProfileWrites.GoldCredit(profile, amount), grants.WithAdvert(id)), result =>
        {
            if (IsDestroyed) return;
            _crediting = false;
            if (result.Outcome is EconomyOutcome.Stored or EconomyOutcome.Refused)
            {
                var left = Credits(World.Prefs);
                left.RemoveAll(c => c.Id == id);
                SetCredits(World.Prefs, left);
                World.Prefs.Save();
                _retryPause = FirstRetryPause;
                if (result.IsStored) ShowWatched(amount);
                if (Owed > 0) CreditOwed();
                return;
            }
            RetryLater(amount, result.Error);
        });
    }

    private void RetryLater(int amount, string why)
    {
        World.Log.LogWarning($"{amount} advert gold could not be stored ({why}); trying again in {_retryPause:0.#} s.");
        _retry = DelayedCall(_retryPause, () =>
        {
            _retry = null;
            CreditOwed();
        }, realtime: true);
        _retryPause = Math.Min(MaxRetryPause, _retryPause * 2);
    }

    /// <summary>The reward alert goes over the hangar once the advert player is closed.</summary>
    private void ShowWatched(int reward)
    {
        if (_advertOnScreen) _alertsWaiting.Add(reward);
        else Watched(reward);
    }

    private void Watched(int reward)
    {
        if (alertWatched is null || mainCanvas is null) return;
        var alert = World.Instantiate(alertWatched, parent: mainCanvas);
        if (FindChild(alert, "Text")?.GetComponent<UIText>() is { } text)
        {
            // The alert's own translator would put the template text back.
            if (text.GetComponent<I18nTextTranslator>() is { } translator) translator.Enabled = false;
            text.Text = RewardText(text.Text, reward);
        }
    }

    private static GameObject? FindChild(GameObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            if (FindChild(child.GameObject, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// The reward alert's text: the template's number 5 (a 5 standing alone, not part of a longer
    /// number) becomes the reward; a template without one is shown as it is.
    /// </summary>
    public static string RewardText(string template, int reward) =>
        LoneFive().Replace(template, reward.ToString(CultureInfo.InvariantCulture), 1);

    [GeneratedRegex(@"(?<![0-9])5(?![0-9])")]
    private static partial Regex LoneFive();

    private void Notice(Template? template)
    {
        if (template is not null && mainCanvas is not null) World.Instantiate(template, parent: mainCanvas);
    }
}
