using System.Collections;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Services.Net;
using Vorlanx.Startup;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>
/// The region chooser: per region a ping with a three-step quality mark and the players shown
/// online; choosing a region cancels the search and stores it under "Region".
/// </summary>
internal sealed class ServerChoose : Behaviour
{
    public const float MinWait = 3, MaxWait = 10;

    public UIText? plrsOnlineAS { get; set; }
    public UIText? plrsOnlineEU { get; set; }
    public UIText? plrsOnlineNA { get; set; }
    public Curve playersPerDay { get; set; } = OnlineCounts.DefaultPerDay;
    public Curve playersMontly { get; set; } = OnlineCounts.DefaultMonthly;
    public UIText? serverOutput { get; set; }
    public GameObject? serverChooser { get; set; }
    public GameObject? searching { get; set; }
    public Data? savedData { get; set; }
    public GameObject?[] connectionAS { get; set; } = new GameObject?[3];
    public GameObject?[] connectionEU { get; set; } = new GameObject?[3];
    public GameObject?[] connectionNA { get; set; } = new GameObject?[3];
    public GameObject?[] connectionAll { get; set; } = new GameObject?[3];
    public UIText? pingAS { get; set; }
    public UIText? pingEU { get; set; }
    public UIText? pingNA { get; set; }
    public ConnectivityCheck? connectivity { get; set; }
    public float maxGood { get; set; } = PingDisplay.DefaultMaxGood;
    public float maxMedium { get; set; } = PingDisplay.DefaultMaxMedium;
    public HangarMenu? hMenu { get; set; }
    public MenuSoundManager? soundManager { get; set; }
    /// <summary>The clock the counts follow; the device's UTC time when left empty.</summary>
    public Func<DateTime>? utcNow { get; set; }

    private OnlineCounts? _counts;

    protected override void Start()
    {
        var stored = PrefKeys.Region.Get(World.Prefs);
        SetServer(stored);
        // Opened without the login scene, which picks the first region: pick it here the same way.
        if (!RegionCodes.IsRegion(stored))
            (GetComponent<FirstRegion>() ?? GameObject.AddComponent<FirstRegion>()).GetBestNewServer(SetServer);
        savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        connectivity ??= World.FindObjectOfType<ConnectivityCheck>(includeInactive: true);
        hMenu ??= World.FindObjectOfType<HangarMenu>();
        _counts = new OnlineCounts(() => savedData ?? World.FindObjectOfType<Data>(includeInactive: true), World.Rng, utcNow, playersPerDay, playersMontly);
        for (var i = 0; i < 3; i++) StartCoroutine(Region(i));
    }

    private IEnumerator Region(int region)
    {
        while (true)
        {
            var w = World.Rng.Float(MinWait, MaxWait);
            SetOnline(region);
            RefreshPing(region);
            yield return new WaitForSeconds(w / 2);
            RefreshPing(region);
            yield return new WaitForSeconds(w / 2);
        }
    }

    /// <summary>Recomputes the region's online count.</summary>
    public void SetOnline(int region)
    {
        if (_counts is null || OnlineLabel(region) is not { } label) return;
        var count = _counts.Count(RegionCodes.All[region]);
        _shown[region] = Math.Max(1, count);
        label.Text = OnlineCount.Text(count);
    }

    private readonly int?[] _shown = new int?[3];

    /// <summary>The online count text of a region code, or null for none of the three.</summary>
    public string? OnlineText(string region) => OnlineLabel(RegionCodes.IndexOf(region))?.Text;

    /// <summary>The online count shown for a region code; null before one is shown, or for none of the three.</summary>
    public int? ShownOnline(string region) => RegionCodes.IndexOf(region) is var i and >= 0 and < 3 ? _shown[i] : null;

    private UIText? OnlineLabel(int region) => region switch { 0 => plrsOnlineAS, 1 => plrsOnlineEU, 2 => plrsOnlineNA, _ => null };

    /// <summary>The region's ping text and mark, and the chosen region's mark beside the region code.</summary>
    public void RefreshPing(int region)
    {
        var ping = connectivity?.Ping(region) ?? RegionChoice.NoPing;
        var text = region switch { 0 => pingAS, 1 => pingEU, _ => pingNA };
        // The embedded backend answers on this machine: every region is there, at once.
        var local = connectivity?.service is EmbeddedConnectivityService;
        if (text is not null) text.Text = local ? Localisation.Of(World).Text("PingLocal") : PingDisplay.Text(ping);
        var mark = local ? PingDisplay.Good : PingDisplay.Indicator(ping, maxGood, maxMedium);
        Show(region switch { 0 => connectionAS, 1 => connectionEU, _ => connectionNA }, mark);
        if (region == RegionCodes.IndexOf(PrefKeys.Region.Get(World.Prefs))) Show(connectionAll, mark);
    }

    private static void Show(GameObject?[] marks, int which)
    {
        for (var i = 0; i < marks.Length; i++) marks[i]?.SetActive(i == which);
    }

    /// <summary>Bound to the three region buttons.</summary>
    public void ClickChangeServer(string region)
    {
        if (!RegionCodes.IsRegion(region)) return;
        if (connectivity is not null)
        {
            connectivity.EnterScene(ConnectivityCheck.HangarScene);
            connectivity.RequestCheckingConnection();
        }
        if (hMenu is not null)
        {
            hMenu.CancelSearch(searching);
        }
        SetServer(region);
        RefreshPing(RegionCodes.IndexOf(region));
        serverChooser?.SetActive(false);
        soundManager?.CallClickSound();
    }

    /// <summary>Stores the region and shows its code.</summary>
    public void SetServer(string region)
    {
        PrefKeys.Region.Set(World.Prefs, region);
        if (serverOutput is not null) serverOutput.Text = region.ToUpperInvariant();
        var index = RegionCodes.IndexOf(region);
        if (index >= 0) Show(connectionAll, PingDisplay.Indicator(connectivity?.Ping(index) ?? RegionChoice.NoPing, maxGood, maxMedium));
        else Show(connectionAll, PingDisplay.None);
    }
}
