using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Ads;
using Vorlanx.Settings;

namespace Vorlanx.Store;

/// <summary>
/// Free gold for watching rewarded adverts. The number the player may watch is the preference "Mech",
/// filled by playing battles; every advert closed uses one, and every advert watched to its end
/// credits 2 to 5 gold through the economy controller. A credit that cannot be stored is kept in a
/// preference and tried again, with a growing pause, until it is stored, in this visit or the next.
/// The advert's events may come on any thread: they only set a flag that the frame picks up.
/// </summary>
public sealed partial class GoogleAdsWorker : Behaviour
{
    public const string TestUnitId = "test-rewarded";
    /// <summary>Gold earned from adverts and not yet stored.</summary>
    public const string OwedKey = "AdvertGoldOwed";
    public const float WaitStep = 0.5f;
    public const float MaxWait = 10f;
    public const int MinReward = 2, MaxReward = 5;
    /// <summary>Seconds of real time before the first retry of a credit that failed; each failure doubles it, up to <see cref="MaxRetryPause"/>.</summary>
    public const float FirstRetryPause = 1f, MaxRetryPause = 60f;

    public UIText? avaliableOutput;
    public int availableAds;
    public IRewardedAd? rewardedAd;
    public GameObject? darkPanelButtonWatchAd;
    public float waitedCounter;
    public GameObject? mainCanvas;
    public Template? alertCantLoad;
    /// <summary>Has a child text named "Text" whose reward number is replaced.</summary>
    public Template? alertWatched;
    public OpenCase? openCase;
    public string unitId = TestUnitId;
    /// <summary>The counter's text from the number.</summary>
    public Func<int, string> counterFormat = n => "\n" + n.ToString(CultureInfo.InvariantCulture) + ")";

    private volatile bool _earned;
    private volatile bool _closed;
    private IRewardedAdService? _service;
    private Routine? _waiting;
    private bool _crediting;
    private float _retryPause = FirstRetryPause;
    private DelayedCall? _retry;

    public bool isEarned { get => _earned; set => _earned = value; }
    public bool isClosed { get => _closed; set => _closed = value; }

    /// <summary>Gold earned and not yet stored.</summary>
    public int Owed => World.Prefs.GetInt(OwedKey, 0);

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
                ad.Show();
            }
            catch (Exception e)
            {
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
            World.Prefs.SetInt(OwedKey, Hangar.ProfileWrites.Gold(Owed, reward));
            CreditOwed();
            UpdateAvailableAds();
        }
        if (_closed)
        {
            _closed = false;
            availableAds = Math.Max(0, availableAds - 1);
            PrefKeys.Mech.Set(World.Prefs, availableAds);
            waitedCounter = 0;
            RequestRewardedVideo();
            if (availableAds <= 0) darkPanelButtonWatchAd?.SetActive(true);
        }
    }

    /// <summary>Stores the gold owed; a failure keeps it owed and tries again after a pause that doubles each time.</summary>
    private void CreditOwed()
    {
        if (_crediting || _retry is { IsDone: false }) return;
        var amount = Owed;
        if (amount <= 0) return;
        openCase ??= World.FindObjectOfType<OpenCase>(includeInactive: true);
        if (openCase is null)
        {
            World.Log.LogError("Advert gold cannot be credited: the hangar has no economy controller. It stays owed.");
            return;
        }
        openCase.AdoptSignedInUser();
        _crediting = true;
        openCase.CoinsAdd(amount, false, result =>
        {
            if (IsDestroyed) return;
            _crediting = false;
            if (result.IsStored)
            {
                World.Prefs.SetInt(OwedKey, Math.Max(0, Owed - amount));
                _retryPause = FirstRetryPause;
                Watched(amount);
                if (Owed > 0) CreditOwed();
                return;
            }
            World.Log.LogWarning($"{amount} advert gold could not be stored; trying again in {_retryPause:0.#} s.");
            _retry = DelayedCall(_retryPause, () =>
            {
                _retry = null;
                CreditOwed();
            }, realtime: true);
            _retryPause = Math.Min(MaxRetryPause, _retryPause * 2);
        });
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
