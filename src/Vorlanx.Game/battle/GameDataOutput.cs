/*
 * Samples the frame rate in a coroutine launched by Start and writes it, with the ping, to a text
 * label. Every pass reads the ping through the replaceable OutputPing delegate, but the frame rate
 * shown changes only once three samples are averaged. The counter and ourRate properties carry
 * that cycle from pass to pass.
 */
using System.Collections;
using System.Globalization;
using Vorlanx.Engine;
using Vorlanx.Engine.UI;

namespace Vorlanx.Battle;

/// <summary>The frame-rate and ping readout of the battle HUD (frame rate only in the hangar).</summary>
internal sealed class GameDataOutput : Behaviour
{
    public const int NoPing = 9999;

    public float updateRate { get; set; } = 0.33f;
    public int counter { get; set; }
    public int ourRate { get; set; }
    public UIText? fpsOutput { get; set; }
    public bool isHangar { get; set; }
    public int lastFps { get; set; } = -1;

    /// <summary>The ping shown: the connectivity monitor's, 9999 while there is none or it has measured none.</summary>
    public Func<int> OutputPing { get; set; }

    private IPingMonitor? _monitor;

    public GameDataOutput() => OutputPing = MonitorPing;

    private int MonitorPing()
    {
        // The monitor found is kept, so the search runs again only while there is none or after it
        // is destroyed.
        if (_monitor is null || _monitor.IsDestroyed) _monitor = World.FindObjectOfType<IPingMonitor>(includeInactive: true);
        return _monitor?.OutputPing() ?? NoPing;
    }

    protected override void Start()
    {
        var s = Sample();
        lastFps = s;
        Show(NoPing);
        ourRate = 0;
        StartCoroutine(UpdateByRate());
    }

    private int Sample()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        // A zero frame time yields 0 rather than a division by zero.
        return dt > 0 ? (int)(1f / dt) : 0;
    }

    public IEnumerator UpdateByRate()
    {
        var first = true;
        while (true)
        {
            // Skipping the first pass leaves counter at 0, so the first cycle gets three samples
            // too.
            if (!first) counter += 1;
            var p = OutputPing();
            if (counter >= 1 && counter % 3 == 0)
            {
                lastFps = ourRate / 3;
                // The next pass raises this to 0; passes 0, 1 and 2 add samples and pass 3
                // averages them: 60, 50 and 40 give 150 / 3 = 50.
                counter = -1;
                ourRate = 0;
            }
            else ourRate += Sample();
            Show(p);
            first = false;
            yield return new WaitForSeconds(updateRate);
        }
    }

    public static string Format(bool hangar, int ping, int fps) => hangar
        ? string.Format(CultureInfo.InvariantCulture, "{0}", fps)
        : string.Format(CultureInfo.InvariantCulture, "{0} PING   {1} FPS", ping == NoPing ? "---" : ping.ToString(CultureInfo.InvariantCulture), fps);

    private void Show(int ping)
    {
        if (fpsOutput is not null) fpsOutput.Text = Format(isHangar, ping, lastFps);
    }
}
