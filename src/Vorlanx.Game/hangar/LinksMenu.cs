using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Settings;
using Vorlanx.Startup;
using Vorlanx.Ui;

namespace Vorlanx.Hangar;

/// <summary>
/// The news panel (opened by itself once for every new news version) and the maker's links:
/// social pages and a pre-filled e-mail. Links that are not set stay hidden.
/// </summary>
internal sealed class LinksMenu : Behaviour
{
    public string email { get; set; } = "";
    public string insta { get; set; } = "";
    public string discord { get; set; } = "";
    public string youtube { get; set; } = "";
    public string vk { get; set; } = "";
    public string newstitle { get; set; } = "";
    public string newscontent { get; set; } = "";
    public int newsver { get; set; }
    public GameObject? newstab { get; set; }
    public UIText? textcontent { get; set; }
    public UIText? texttitle { get; set; }
    /// <summary>The news text's rectangle: it starts under the picture, or right under the title without one.</summary>
    public RectTransform? textRect { get; set; }
    public float textTopWithPicture { get; set; } = -360;
    public float textTopWithoutPicture { get; set; } = -120;
    public string LinkNews { get; set; } = NewsText.None;
    public GameObject? ButtonLinkNews { get; set; }
    public HangarMenu? HMenu { get; set; }
    public GameObject? newsImageObj { get; set; }
    public UIPicture? newsImage { get; set; }
    public bool hasImage { get; set; }
    public Data? savedData { get; set; }
    public MenuSoundManager? soundManager { get; set; }
    public float origSize_texttitle { get; set; } = 70;
    public float origSize_textcontent { get; set; } = 60;
    /// <summary>Link buttons, hidden while their address is not set.</summary>
    public LinkTarget? discordButton { get; set; }
    public LinkTarget? youtubeButton { get; set; }
    public LinkTarget? emailButton { get; set; }
    public LinkTarget? instaButton { get; set; }
    public LinkTarget? vkButton { get; set; }

    /// <summary>The picture download's outcome, for the log and tests: empty while none finished.</summary>
    public string PictureStatus { get; private set; } = "";

    protected override void Start()
    {
        HMenu ??= World.FindObjectOfType<HangarMenu>();
        savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        Refresh();
        OpenIfNew();
    }

    /// <summary>The configuration arrived after the start: links and news again, and the news if it is new.</summary>
    public void ConfigArrived(Data data)
    {
        savedData = data;
        Refresh();
        OpenIfNew();
    }

    /// <summary>Opens the news once for every new news version.</summary>
    private void OpenIfNew()
    {
        if (savedData is null || PrefKeys.ReadVerNews.Get(World.Prefs) >= newsver) return;
        PrefKeys.ReadVerNews.Set(World.Prefs, newsver);
        OpenNews();
    }

    /// <summary>Takes the links and the news from the configuration and starts the picture's download.</summary>
    public void Refresh()
    {
        var data = savedData;
        if (data is null) return;
        email = data.EmailTS;
        insta = data.InstagramTS;
        discord = data.DiscordVLX;
        youtube = data.YouTubeTS;
        vk = data.VKTS;
        newsver = data.NewsVLXVersion;
        LinkNews = data.NewsVLXLinkAll;
        hasImage = NewsText.IsSet(data.NewsVLXImage);
        Link(discordButton, discord);
        Link(youtubeButton, youtube);
        Link(instaButton, insta);
        Link(vkButton, vk);
        Link(emailButton, string.IsNullOrWhiteSpace(email) ? "" : NewsText.EmailAddress(email));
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
                newsImageObj?.SetActive(false);
                World.Log.LogWarning($"The news picture was not shown: {error}");
                return;
            }
            PictureStatus = "shown";
            if (newsImage is not null)
            {
                newsImage.Picture = picture;
                newsImage.Color = Engine.Rendering.Color.White;
            }
        }), TaskScheduler.Default);
    }

    private void NewsLang()
    {
        if (texttitle is not null) texttitle.FontSize = origSize_texttitle;
        if (textcontent is not null) textcontent.FontSize = origSize_textcontent;
        var data = savedData;
        var ru = PrefKeys.GameLanguage.Get(World.Prefs) == "ru";
        newstitle = ru ? data?.NewsVLX_ru_Title ?? "" : data?.NewsVLX_en_Title ?? "";
        newscontent = ru ? data?.NewsVLX_ru_Text ?? "" : data?.NewsVLX_en_Text ?? "";
    }

    public void OpenNews()
    {
        if (HMenu is { clickable: false }) return;
        NewsLang();
        HMenu?.ClearAll();
        newstab?.SetActive(true);
        if (texttitle is not null) texttitle.Text = newstitle;
        if (textcontent is not null) textcontent.Text = NewsText.WithBullets(newscontent);
        ButtonLinkNews?.SetActive(NewsText.IsSet(LinkNews));
        newsImageObj?.SetActive(hasImage);
        if (textRect is not null)
        {
            textRect.AnchoredPosition = textRect.AnchoredPosition with { Y = hasImage ? textTopWithPicture : textTopWithoutPicture };
            textRect.SizeDelta = textRect.SizeDelta with { Y = hasImage ? 240 : 400 };
        }
        soundManager?.CallClickSound();
    }

    public void CloseNews()
    {
        newstab?.SetActive(false);
        soundManager?.CallClickSound();
    }

    /// <summary>The case panels, indexed by case id (1 and 2 the gold cases, 3 the free case).</summary>
    public GameObject?[] CasesTabs { get; set; } = [];

    /// <summary>Shows the panel of one case, closing the hangar's other panels.</summary>
    public void OpenCaseTab(int caseId)
    {
        if (HMenu is { clickable: false }) return;
        HMenu?.ClearAll();
        CaseTabAt(caseId)?.SetActive(true);
        soundManager?.CallClickSound();
    }

    /// <summary>Hides the panel of one case and goes back to the case list (hangar tab 3).</summary>
    public void CloseCaseTab(int caseId)
    {
        CaseTabAt(caseId)?.SetActive(false);
        HMenu?.OnOpenTab(3);
    }

    /// <summary>Hides every case panel.</summary>
    public void CloseAllRankTabs()
    {
        foreach (var tab in CasesTabs) tab?.SetActive(false);
    }

    private GameObject? CaseTabAt(int caseId) => caseId >= 0 && caseId < CasesTabs.Length ? CasesTabs[caseId] : null;

    public void OpenLinkNews() => Open(LinkNews);
    public void TapDiscord() => Open(discord);
    public void TapInst() => Open(insta);
    public void TapYT() => Open(youtube);
    public void TapVK() => Open(vk);
    public void TapEmail() => Open(NewsText.EmailAddress(email));
    public void OpenConstantLink(string cusLink) => Open(cusLink);

    /// <summary>Hands an https, http or mailto address to the system; anything else is refused and logged.</summary>
    public bool Open(string url) => UrlOpener.Of(World).Open(url);
}
