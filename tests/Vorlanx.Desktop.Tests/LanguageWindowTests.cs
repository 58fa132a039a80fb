/*
 * Runs the host as a separate process once per language, with an empty data folder and only the
 * locale to go by. A script waits, takes a screenshot and quits; the test then reads the stored
 * preferences, the log and the picture.
 */
namespace Vorlanx.Desktop.Tests;

/// <summary>The battle in a real window on a first start in Arabic and in Thai.</summary>
public class LanguageWindowTests
{
    [WindowFact]
    public void A_first_start_takes_the_system_language_and_draws_every_letter_of_it()
    {
        foreach (var (locale, code) in new[] { ("ar_EG.UTF-8", "ar"), ("th_TH.UTF-8", "th") })
        {
            using var tmp = new TempFolder();
            var shot = tmp.File("waiting.png");
            File.WriteAllText(tmp.File("script.txt"), $"wait 2\nscreenshot {shot}\nquit\n");
            var data = tmp.File("data");
            // LC_ALL and LC_MESSAGES take precedence over LANG by convention, so both are passed
            // as null to let LANG decide whatever the machine running the test has set.
            var (exit, stdout, stderr) = HostProcess.Run(
                ["--scene", "battle0", "--script", tmp.File("script.txt")],
                new Dictionary<string, string?> { ["VORLANX_DATA_DIR"] = data, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = locale },
                TimeSpan.FromMinutes(2));
            Assert.True(exit == 0, $"{code}: exit code {exit}\n{stdout}\n{stderr}");

            Assert.Contains($"\"{code}\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
            var log = File.ReadAllText(Path.Combine(data, "vorlanx.log"));
            Assert.DoesNotContain("drawn as a box", log);
            Assert.DoesNotContain("was not found", log);

            // The waiting panel's title is drawn: white text in the middle of the panel.
            var png = PngImage.Read(shot);
            int cx = png.Width / 2, cy = png.Height / 2;
            var white = 0;
            for (var y = cy - 80; y < cy - 20; y++)
                for (var x = cx - 200; x < cx + 200; x++)
                {
                    var p = png.Pixels[y * png.Width + x];
                    // Pixels are 0xRRGGBBAA, so the shifts by 24, 16 and 8 give red, green and
                    // blue; alpha is ignored.
                    if ((p >> 24) > 230 && (p >> 16 & 0xFF) > 230 && (p >> 8 & 0xFF) > 230) white++;
                }
            // The box holds 400 x 60 = 24000 pixels, so thin lettering is enough to pass 150.
            Assert.True(white > 150, $"{code}: {white} white pixels where the waiting title should be");
        }
    }
}
