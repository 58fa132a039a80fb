using System.Globalization;
using Vorlanx.Server;

namespace Vorlanx.Desktop.Tests;

/// <summary>
/// The hangar's online screens in the window against the real server program in this process: the online entry
/// chosen, the search panel counting its wait, the party panel, then the party's code from the matchmaker drawn large.
/// </summary>
public class OnlineScreensWindowTests
{
    // Pixels of a 1280x720 window (the canvas is scaled by 2/3), from the top left.
    private static readonly (int X0, int Y0, int X1, int Y1) SearchPanel = (984, 480, 1264, 553);
    private static readonly (int X0, int Y0, int X1, int Y1) CodeArea = (427, 247, 853, 340);
    private static readonly (int X0, int Y0, int X1, int Y1) Card = (340, 127, 940, 593);

    [WindowFact]
    public void The_search_panel_and_the_party_panel_show_with_a_real_matchmaker()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        // A fill time long enough that the search is still searching when it is looked at.
        var server = new ServerHost(ServerOptions.Parse(["--port", "0", "--game-server", "0", "--bind", "127.0.0.1", "--fill-seconds", "120"]));
        using var stop = new CancellationTokenSource();
        server.RunFrame(0f);
        var port = server.Manager.Matchmaker?.Port ?? throw new InvalidOperationException("The matchmaker did not start.");
        var loop = Task.Run(() => server.Run(stop.Token));
        try
        {
            string Shot(string name) => tmp.File($"{name}.png");
            // Canvas points: the news' close, the mode button, the online entry, PLAY (CANCEL), PARTY, MAKE A CODE.
            var script = $"""
                wait 4
                click 1072 252
                wait 0.3
                screenshot {Shot("hangar")}
                click 1686 884
                wait 0.3
                click 1686 706
                wait 0.3
                click 1686 996
                wait 4
                screenshot {Shot("searching")}
                click 1686 996
                wait 0.3
                click 1686 668
                wait 0.5
                screenshot {Shot("party")}
                click 960 390
                wait 1.5
                screenshot {Shot("code")}
                quit
                """;
            File.WriteAllText(tmp.File("online.txt"), script);
            var env = new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data };
            var address = string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{port}");
            var (code, stdout, stderr) = HostProcess.Run(
                ["--scene", "hangar", "--server", address, "--language", "en", "--width", "1280", "--height", "720", "--script", tmp.File("online.txt")],
                env, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var hangar = PngImage.Read(Shot("hangar"));
            var searching = PngImage.Read(Shot("searching"));
            var party = PngImage.Read(Shot("party"));
            var made = PngImage.Read(Shot("code"));

            // The searching panel: its gold clock where nothing gold was before the search.
            Assert.True(Gold(searching, SearchPanel) > 40, "no clock in the searching panel");
            Assert.True(Gold(hangar, SearchPanel) < 10, "the searching panel showed before PLAY");
            // The party panel: its gold frame around the card, and then the matchmaker's code in large gold letters.
            Assert.True(Gold(party, Card) > Gold(hangar, Card) + 400, "no party card");
            Assert.True(Gold(made, CodeArea) > Gold(party, CodeArea) + 400, "no code drawn");
        }
        finally
        {
            stop.Cancel();
            loop.Wait(TimeSpan.FromSeconds(10));
        }
    }

    private static int Gold(PngImage image, (int X0, int Y0, int X1, int Y1) area)
    {
        var count = 0;
        for (var y = area.Y0; y < area.Y1; y++)
            for (var x = area.X0; x < area.X1; x++)
            {
                var p = image.Pixels[y * image.Width + x];
                int r = (int)(p >> 24), g = (int)((p >> 16) & 0xFF), b = (int)((p >> 8) & 0xFF);
                if (r > 200 && g is > 150 and < 230 && b < 130) count++;
            }
        return count;
    }
}
