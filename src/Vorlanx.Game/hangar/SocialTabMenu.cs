using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Hangar;

/// <summary>Two featured videos with title, author and preview picture; tapping a preview opens the video.</summary>
internal sealed class SocialTabMenu : Behaviour
{
    public UIPicture? Video1Img { get; set; }
    public UIPicture? Video2Img { get; set; }
    public UIText? Title1 { get; set; }
    public UIText? Title2 { get; set; }
    public UIText? Author1 { get; set; }
    public UIText? Author2 { get; set; }
    public string Video1Link { get; set; } = "";
    public string Video1Title { get; set; } = "";
    public string Video1Author { get; set; } = "";
    public string Video2Link { get; set; } = "";
    public string Video2Title { get; set; } = "";
    public string Video2Author { get; set; } = "";
    /// <summary>Where previews come from: the base, then the video id and "/mqdefault.jpg".</summary>
    public string thumbnailBase { get; set; } = Environment.GetEnvironmentVariable("VORLANX_THUMBNAIL_BASE") is { Length: > 0 } b ? b : NewsText.DefaultThumbnailBase;
    public Data? savedData { get; set; }
    /// <summary>The two cards, each shown only while its video has a link.</summary>
    public GameObject? card1 { get; set; }
    public GameObject? card2 { get; set; }

    /// <summary>Each card's preview outcome: empty while pending, "shown" or the reason it is not.</summary>
    public string[] PreviewStatus { get; } = ["", ""];

    protected override void Start()
    {
        savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        Refresh();
    }

    public void ConfigArrived(Data data)
    {
        savedData = data;
        Refresh();
    }

    public void Refresh()
    {
        savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        if (savedData is { } d)
        {
            Video1Link = d.VideosVLXLink1; Video1Title = d.VideosVLXTitle1; Video1Author = d.VideosVLXAuthor1;
            Video2Link = d.VideosVLXLink2; Video2Title = d.VideosVLXTitle2; Video2Author = d.VideosVLXAuthor2;
        }
        TabOpened();
        // Each card is filled on its own: one that cannot be fetched leaves the other alone.
        Preview(0, Video1Link, Video1Img);
        Preview(1, Video2Link, Video2Img);
    }

    public void TabOpened()
    {
        var filled = Video1Link.Length > 0;
        Set(Title1, filled ? "      " + Video1Title : " ");
        Set(Title2, filled ? "      " + Video2Title : " ");
        Set(Author1, filled ? "         " + Video1Author : " ");
        Set(Author2, filled ? "         " + Video2Author : " ");
        card1?.SetActive(Video1Link.Length > 0);
        card2?.SetActive(Video2Link.Length > 0);
    }

    private static void Set(UIText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private void Preview(int card, string link, UIPicture? target)
    {
        PreviewStatus[card] = "";
        var address = NewsText.PreviewAddress(thumbnailBase, link);
        if (address is null)
        {
            PreviewStatus[card] = link.Length == 0 ? "no video" : $"'{link}' is not a watch-page link with a video id";
            if (link.Length > 0) World.Log.LogWarning($"Video {card + 1}: {PreviewStatus[card]}.");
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
                PreviewStatus[card] = error;
                World.Log.LogWarning($"Video {card + 1} preview was not shown: {error}");
                return;
            }
            PreviewStatus[card] = "shown";
            if (target is not null)
            {
                target.Picture = picture;
                target.Color = Engine.Rendering.Color.White;
            }
        }), TaskScheduler.Default);
    }

    public void OpenVideo1() => UrlOpener.Of(World).Open(Video1Link);
    public void OpenVideo2() => UrlOpener.Of(World).Open(Video2Link);
}
