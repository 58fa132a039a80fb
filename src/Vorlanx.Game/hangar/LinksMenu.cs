using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>
/// The news panel (opened by itself once for every new news version) and the maker's links:
/// social pages and a pre-filled e-mail. Links that are not set stay hidden.
/// </summary>
internal sealed class LinksMenu : Behaviour
{
    /// <summary>The news panel's text placement and sizes.</summary>
    public LinksMenuTuning Tuning { get; init; } = LinksMenuTuning.Default;
    /// <summary>What the hangar scene hands over: the news panel's parts and the link buttons.</summary>
    public LinksMenuView View { get; } = new();

    /// <summary>The news version of the configuration last taken.</summary>
    public int newsver { get; private set; }
    /// <summary>True while the news has a picture to show.</summary>
    public bool hasImage { get; private set; }

    private string _email = "";
    private string _insta = "";
    private string _discord = "";
    private string _youtube = "";
    private string _vk = "";
    private string _newstitle = "";
    private string _newscontent = "";
    private string _linkNews = NewsText.None;
    private Data? _savedData;

    /// <summary>The picture download's outcome, for the log and tests: empty while none finished.</summary>
    public string PictureStatus { get; private set; } = "";

    protected override void Start()
    {
        View.HMenu ??= World.FindObjectOfType<HangarMenu>();
        _savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        Refresh();
        OpenIfNew();
    }

    /// <summary>The configuration arrived after the start: links and news again, and the news if it is new.</summary>
    public void ConfigArrived(Data data)
    {
        _savedData = data;
        Refresh();
        OpenIfNew();
    }

    /// <summary>Opens the news once for every new news version.</summary>
    private void OpenIfNew()
    {
        if (_savedData is null || PrefKeys.ReadVerNews.Get(World.Prefs) >= newsver) return;
        PrefKeys.ReadVerNews.Set(World.Prefs, newsver);
        OpenNews();
    }

    /// <summary>Takes the links and the news from the configuration and starts the picture's download.</summary>
    public void Refresh()
    {
        var data = _savedData;
        if (data is null) return;
        _email = data.EmailTS;
        _insta = data.InstagramTS;
        _discord = data.DiscordVLX;
        _youtube = data.YouTubeTS;
        _vk = data.VKTS;
        newsver = data.NewsVLXVersion;
        _linkNews = data.NewsVLXLinkAll;
        hasImage = NewsText.IsSet(data.NewsVLXImage);
        Link(View.discordButton, _discord);
        Link(View.youtubeButton, _youtube);
        Link(View.instaButton, _insta);
        Link(View.vkButton, _vk);
        Link(View.emailButton, string.IsNullOrWhiteSpace(_email) ? "" : NewsText.EmailAddress(_email));
        PictureStatus = "";
        if (hasImage) DownloadPicture(data.NewsVLXImage);
    }

    private static void Link(LinkTarget? button, string url)
    {
        if (button is null) return;
        button.Url = url;
        button.GameObject.SetActive(button.IsSet);
    }

    private void DownloadPicture(string url)
    {
        var jobs = World.Services.Get<MainThreadJobs>();
        if (jobs is null) return;
        var loader = World.Services.Get<PictureLoader>() ?? new PictureLoader();
        loader.DownloadAsync(url).ContinueWith(t => jobs.AddJob(() =>
        {
            if (IsDestroyed) return;
            var (bytes, error) = t.Result;
            var picture = bytes is null ? null : loader.Decode(bytes, out error);
            if (picture is null)
            {
                PictureStatus = error;
                hasImage = false;
                View.newsImageObj?.SetActive(false);
                World.Log.LogWarning($"The news picture was not shown: {error}");
                return;
            }
            PictureStatus = "shown";
            if (View.newsImage is not null)
            {
                View.newsImage.Picture = picture;
                View.newsImage.Color = Engine.Rendering.Color.White;
            }
        }), TaskScheduler.Default);
    }

    private void NewsLang()
    {
        if (View.texttitle is not null) View.texttitle.FontSize = Tuning.origSize_texttitle;
        if (View.textcontent is not null) View.textcontent.FontSize = Tuning.origSize_textcontent;
        var data = _savedData;
        var ru = PrefKeys.GameLanguage.Get(World.Prefs) == "ru";
        _newstitle = ru ? data?.NewsVLX_ru_Title ?? "" : data?.NewsVLX_en_Title ?? "";
        _newscontent = ru ? data?.NewsVLX_ru_Text ?? "" : data?.NewsVLX_en_Text ?? "";
    }

    public void OpenNews()
    {
        if (View.HMenu is { clickable: false }) return;
        NewsLang();
        View.HMenu?.ClearAll();
        View.newstab?.SetActive(true);
        if (View.texttitle is not null) View.texttitle.Text = _newstitle;
        if (View.textcontent is not null) View.textcontent.Text = NewsText.WithBullets(_newscontent);
        View.ButtonLinkNews?.SetActive(NewsText.IsSet(_linkNews));
        View.newsImageObj?.SetActive(hasImage);
        if (View.textRect is not null)
        {
            View.textRect.AnchoredPosition = View.textRect.AnchoredPosition with { Y = hasImage ? Tuning.textTopWithPicture : Tuning.textTopWithoutPicture };
            View.textRect.SizeDelta = View.textRect.SizeDelta with { Y = hasImage ? 240 : 400 };
        }
        View.soundManager?.CallClickSound();
    }

    public void CloseNews()
    {
        View.newstab?.SetActive(false);
        View.soundManager?.CallClickSound();
    }

    /// <summary>Shows the panel of one case, closing the hangar's other panels.</summary>
    public void OpenCaseTab(int caseId)
    {
        if (View.HMenu is { clickable: false }) return;
        View.HMenu?.ClearAll();
        CaseTabAt(caseId)?.SetActive(true);
        View.soundManager?.CallClickSound();
    }

    /// <summary>Hides the panel of one case and goes back to the case list (hangar tab 3).</summary>
    public void CloseCaseTab(int caseId)
    {
        CaseTabAt(caseId)?.SetActive(false);
        View.HMenu?.OnOpenTab(3);
    }

    /// <summary>Hides every case panel.</summary>
    public void CloseAllRankTabs()
    {
        foreach (var tab in View.CasesTabs) tab?.SetActive(false);
    }

    private GameObject? CaseTabAt(int caseId) => caseId >= 0 && caseId < View.CasesTabs.Length ? View.CasesTabs[caseId] : null;

    public void OpenLinkNews() => Open(_linkNews);
    public void TapDiscord() => Open(_discord);
    public void TapInst() => Open(_insta);
    public void TapYT() => Open(_youtube);
    public void TapVK() => Open(_vk);
    public void TapEmail() => Open(NewsText.EmailAddress(_email));
    public void OpenConstantLink(string cusLink) => Open(cusLink);

    /// <summary>Hands an https, http or mailto address to the system; anything else is refused and logged.</summary>
    public bool Open(string url) => UrlOpener.Of(World).Open(url);
}

/// <summary>The news panel's text placement and sizes.</summary>
internal sealed record LinksMenuTuning
{
    public static LinksMenuTuning Default { get; } = new();

    /// <summary>The news text's top under the picture, and right under the title without one.</summary>
    public float textTopWithPicture { get; init; } = -360;
    public float textTopWithoutPicture { get; init; } = -120;
    public float origSize_texttitle { get; init; } = 70;
    public float origSize_textcontent { get; init; } = 60;
}

/// <summary>The news panel's parts and the link buttons, set once by the hangar scene's builder.</summary>
internal sealed class LinksMenuView
{
    public GameObject? newstab { get; set; }
    public UIText? textcontent { get; set; }
    public UIText? texttitle { get; set; }
    /// <summary>The news text's rectangle: it starts under the picture, or right under the title without one.</summary>
    public RectTransform? textRect { get; set; }
    public GameObject? ButtonLinkNews { get; set; }
    /// <summary>The hangar's menu; found in the scene when the builder left it unset.</summary>
    public HangarMenu? HMenu { get; set; }
    public GameObject? newsImageObj { get; set; }
    public UIPicture? newsImage { get; set; }
    public MenuSoundManager? soundManager { get; set; }
    /// <summary>Link buttons, hidden while their address is not set.</summary>
    public LinkTarget? discordButton { get; set; }
    public LinkTarget? youtubeButton { get; set; }
    public LinkTarget? emailButton { get; set; }
    public LinkTarget? instaButton { get; set; }
    public LinkTarget? vkButton { get; set; }
    /// <summary>The case panels, indexed by case id (1 and 2 the gold cases, 3 the free case).</summary>
    public GameObject?[] CasesTabs { get; set; } = [];
}
