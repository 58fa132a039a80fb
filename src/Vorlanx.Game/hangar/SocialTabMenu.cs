using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>Two featured videos with title, author and preview picture; tapping a preview opens the video.</summary>
internal sealed class SocialTabMenu : Behaviour
{
    /// <summary>Where the previews come from.</summary>
    public SocialTabMenuTuning Tuning { get; set; } = SocialTabMenuTuning.Default;
    /// <summary>What the hangar scene hands over: the two cards with their pictures, titles and authors.</summary>
    public SocialTabMenuView View { get; } = new();

    private string _video1Link = "";
    private string _video1Title = "";
    private string _video1Author = "";
    private string _video2Link = "";
    private string _video2Title = "";
    private string _video2Author = "";
    private Data? _savedData;

    /// <summary>Each card's preview outcome: empty while pending, "shown" or the reason it is not.</summary>
    public IReadOnlyList<string> PreviewStatus => _previewStatus;

    private readonly string[] _previewStatus = ["", ""];

    protected override void Start()
    {
        _savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        Refresh();
    }

    public void ConfigArrived(Data data)
    {
        _savedData = data;
        Refresh();
    }

    public void Refresh()
    {
        _savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        if (_savedData is { } d)
        {
            _video1Link = d.VideosVLXLink1; _video1Title = d.VideosVLXTitle1; _video1Author = d.VideosVLXAuthor1;
            _video2Link = d.VideosVLXLink2; _video2Title = d.VideosVLXTitle2; _video2Author = d.VideosVLXAuthor2;
        }
        TabOpened();
        // Each card is filled on its own: one that cannot be fetched leaves the other alone.
        Preview(0, _video1Link, View.Video1Img);
        Preview(1, _video2Link, View.Video2Img);
    }

    public void TabOpened()
    {
        var filled = _video1Link.Length > 0;
        Set(View.Title1, filled ? "      " + _video1Title : " ");
        Set(View.Title2, filled ? "      " + _video2Title : " ");
        Set(View.Author1, filled ? "         " + _video1Author : " ");
        Set(View.Author2, filled ? "         " + _video2Author : " ");
        View.card1?.SetActive(_video1Link.Length > 0);
        View.card2?.SetActive(_video2Link.Length > 0);
    }

    private static void Set(UIText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private void Preview(int card, string link, UIPicture? target)
    {
        _previewStatus[card] = "";
        var address = NewsText.PreviewAddress(Tuning.thumbnailBase, link);
        if (address is null)
        {
            _previewStatus[card] = link.Length == 0 ? "no video" : $"'{link}' is not a watch-page link with a video id";
            if (link.Length > 0) World.Log.LogWarning($"Video {card + 1}: {_previewStatus[card]}.");
            return;
        }
        var jobs = World.Services.Get<MainThreadJobs>();
        if (jobs is null) return;
        var loader = World.Services.Get<PictureLoader>() ?? new PictureLoader();
        loader.DownloadAsync(address).ContinueWith(t => jobs.AddJob(() =>
        {
            if (IsDestroyed) return;
            var (bytes, error) = t.Result;
            var picture = bytes is null ? null : loader.Decode(bytes, out error);
            if (picture is null)
            {
                _previewStatus[card] = error;
                World.Log.LogWarning($"Video {card + 1} preview was not shown: {error}");
                return;
            }
            _previewStatus[card] = "shown";
            if (target is not null)
            {
                target.Picture = picture;
                target.Color = Engine.Rendering.Color.White;
            }
        }), TaskScheduler.Default);
    }

    public void OpenVideo1() => UrlOpener.Of(World).Open(_video1Link);
    public void OpenVideo2() => UrlOpener.Of(World).Open(_video2Link);
}

/// <summary>The video cards' tuning.</summary>
internal sealed record SocialTabMenuTuning
{
    public static SocialTabMenuTuning Default { get; } = new();

    /// <summary>Where previews come from: the base, then the video id and "/mqdefault.jpg".</summary>
    public string thumbnailBase { get; init; } = Environment.GetEnvironmentVariable("VORLANX_THUMBNAIL_BASE") is { Length: > 0 } b ? b : NewsText.DefaultThumbnailBase;
}

/// <summary>The hangar scene's video cards, set once by the scene builder.</summary>
internal sealed class SocialTabMenuView
{
    public UIPicture? Video1Img { get; set; }
    public UIPicture? Video2Img { get; set; }
    public UIText? Title1 { get; set; }
    public UIText? Title2 { get; set; }
    public UIText? Author1 { get; set; }
    public UIText? Author2 { get; set; }
    /// <summary>The two cards, each shown only while its video has a link.</summary>
    public GameObject? card1 { get; set; }
    public GameObject? card2 { get; set; }
}
