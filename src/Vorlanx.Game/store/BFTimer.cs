using System.Collections;
using System.Globalization;
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;

namespace Vorlanx.Store;

/// <summary>
/// The countdown of the case sale: while the remote configuration switches the sale on and its end
/// has not passed on this machine's clock, cases sell at the sale price and the labels show the time left.
/// </summary>
internal sealed class BFTimer : Behaviour, ISaleCountdown
{
    public static readonly DateTime End = new(2020, 11, 28, 13, 0, 0, DateTimeKind.Utc);
    public const string Over = "00:00:00";

    public bool canOpenWithSale { get; set; }
    public bool work { get; set; }
    public UIText?[] timeOutputs { get; set; } = [];
    public Data? savedData { get; set; }
    /// <summary>This machine's clock, in UTC; tests set their own.</summary>
    public Func<DateTime> utcNow { get; set; } = () => DateTime.UtcNow;

    protected override void Start() => ConfigArrived();

    /// <summary>Starts the countdown when the remote configuration switches the sale on; the hangar calls it again when the configuration arrives late.</summary>
    public void ConfigArrived()
    {
        savedData ??= World.FindObjectOfType<Data>(includeInactive: true);
        if (work || savedData?.Price75 != 1) return;
        GetTime();
        work = true;
        StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        while (work)
        {
            yield return new WaitForSecondsRealtime(1);
            GetTime();
        }
    }

    /// <summary>The sale flag and the labels from the clock now.</summary>
    public void GetTime()
    {
        var remaining = (End - utcNow().ToUniversalTime()).TotalSeconds;
        string text;
        if (remaining <= 0)
        {
            canOpenWithSale = false;
            text = Over;
        }
        else
        {
            canOpenWithSale = true;
            World.Log.Log(remaining.ToString(CultureInfo.InvariantCulture));
            text = Text(remaining);
        }
        foreach (var label in timeOutputs)
            if (label is not null) label.Text = text;
    }

    /// <summary>The time left, rounded to whole seconds with halves to the even one, as hours:minutes:seconds; hours are not limited.</summary>
    public static string Text(double remainingSeconds)
    {
        if (remainingSeconds <= 0) return Over;
        var s = (long)Math.Round(remainingSeconds, MidpointRounding.ToEven);
        return OpenCase.TimeText((int)(s / 3600), (int)(s % 3600 / 60), (int)(s % 60));
    }
}
