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

    /// <summary>The ping marks' limits and the online counts' curves.</summary>
    public ServerChooseTuning Tuning { get; init; } = ServerChooseTuning.Default;
    /// <summary>What the hangar scene hands over: the region rows' texts and marks, the list and the hangar's controllers.</summary>
    public ServerChooseView View { get; } = new();

    private Data? _savedData;
    private OnlineCounts? _counts;

    protected override void Start()
    {
        var stored = PrefKeys.Region.Get(World.Prefs);
        SetServer(stored);
        // Opened without the login scene, which picks the first region: pick it here the same way.
        if (!RegionCodes.IsRegion(stored))
            (GetComponent<FirstRegion>() ?? GameObject.AddComponent<FirstRegion>()).GetBestNewServer(SetServer);
        _savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        View.connectivity ??= World.FindObjectOfType<ConnectivityCheck>(includeInactive: true);
        View.hMenu ??= World.FindObjectOfType<HangarMenu>();
        _counts = new OnlineCounts(() => _savedData ?? World.FindObjectOfType<Data>(includeInactive: true), World.Rng, View.utcNow, Tuning.playersPerDay, Tuning.playersMontly);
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

    /// <summary>The configuration arrived after the start: the online counts follow its bases.</summary>
    public void ConfigArrived(Data data)
    {
        _savedData = data;
        for (var i = 0; i < 3; i++) SetOnline(i);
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

    private UIText? OnlineLabel(int region) => region switch { 0 => View.plrsOnlineAS, 1 => View.plrsOnlineEU, 2 => View.plrsOnlineNA, _ => null };

    /// <summary>The region's ping text and mark, and the chosen region's mark beside the region code.</summary>
    public void RefreshPing(int region)
    {
        var ping = View.connectivity?.Ping(region) ?? RegionChoice.NoPing;
        var text = region switch { 0 => View.pingAS, 1 => View.pingEU, _ => View.pingNA };
        // The embedded backend answers on this machine: every region is there, at once.
        var local = View.connectivity?.service is EmbeddedConnectivityService;
        if (text is not null) text.Text = local ? Localisation.Of(World).Text("PingLocal") : PingDisplay.Text(ping);
        var mark = local ? PingDisplay.Good : PingDisplay.Indicator(ping, Tuning.maxGood, Tuning.maxMedium);
        Show(region switch { 0 => View.connectionAS, 1 => View.connectionEU, _ => View.connectionNA }, mark);
        if (region == RegionCodes.IndexOf(PrefKeys.Region.Get(World.Prefs))) Show(View.connectionAll, mark);
    }

    private static void Show(GameObject?[] marks, int which)
    {
        for (var i = 0; i < marks.Length; i++) marks[i]?.SetActive(i == which);
    }

    /// <summary>Bound to the three region buttons.</summary>
    public void ClickChangeServer(string region)
    {
        if (!RegionCodes.IsRegion(region)) return;
        if (View.connectivity is not null)
        {
            View.connectivity.EnterScene(ConnectivityCheck.HangarScene);
            View.connectivity.RequestCheckingConnection();
        }
        View.hMenu?.CancelSearch(View.searching);
        SetServer(region);
        RefreshPing(RegionCodes.IndexOf(region));
        View.serverChooser?.SetActive(false);
        View.soundManager?.CallClickSound();
    }

    /// <summary>Stores the region and shows its code.</summary>
    public void SetServer(string region)
    {
        PrefKeys.Region.Set(World.Prefs, region);
        if (View.serverOutput is not null) View.serverOutput.Text = region.ToUpperInvariant();
        var index = RegionCodes.IndexOf(region);
        if (index >= 0) Show(View.connectionAll, PingDisplay.Indicator(View.connectivity?.Ping(index) ?? RegionChoice.NoPing, Tuning.maxGood, Tuning.maxMedium));
        else Show(View.connectionAll, PingDisplay.None);
    }
}

/// <summary>The region chooser's tuning.</summary>
internal sealed record ServerChooseTuning
{
    public static ServerChooseTuning Default { get; } = new();

    public Curve playersPerDay { get; init; } = OnlineCounts.DefaultPerDay;
    public Curve playersMontly { get; init; } = OnlineCounts.DefaultMonthly;
    /// <summary>The highest ping still marked good, and medium.</summary>
    public float maxGood { get; init; } = PingDisplay.DefaultMaxGood;
    public float maxMedium { get; init; } = PingDisplay.DefaultMaxMedium;
}

/// <summary>The hangar scene's links the region chooser works on, set once by the scene builder.</summary>
internal sealed class ServerChooseView
{
    public UIText? plrsOnlineAS { get; set; }
    public UIText? plrsOnlineEU { get; set; }
    public UIText? plrsOnlineNA { get; set; }
    public UIText? serverOutput { get; set; }
    public GameObject? serverChooser { get; set; }
    public GameObject? searching { get; set; }
    public GameObject?[] connectionAS { get; set; } = new GameObject?[3];
    public GameObject?[] connectionEU { get; set; } = new GameObject?[3];
    public GameObject?[] connectionNA { get; set; } = new GameObject?[3];
    public GameObject?[] connectionAll { get; set; } = new GameObject?[3];
    public UIText? pingAS { get; set; }
    public UIText? pingEU { get; set; }
    public UIText? pingNA { get; set; }
    /// <summary>The connection checker; found in the scene when unset.</summary>
    public ConnectivityCheck? connectivity { get; set; }
    /// <summary>The hangar's controller, whose search a region change cancels; found in the scene when unset.</summary>
    public HangarMenu? hMenu { get; set; }
    public MenuSoundManager? soundManager { get; set; }
    /// <summary>The clock the counts follow; the device's UTC time when left empty.</summary>
    public Func<DateTime>? utcNow { get; set; }
}
