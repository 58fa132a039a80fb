/*
 * Starts a ReportingFixture, writes its log entries and the login scene's state to the test
 * output, and asserts that the fixture reports itself installed.
 */
using Xunit;
using Xunit.Abstractions;
namespace Vorlanx.Game.Tests.Startup;
public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var f = new Vorlanx.Game.Tests.Reporting.ReportingFixture();
        foreach (var e in f.World.Log.Entries) output.WriteLine($"{e.Level}: {e.Message}");
        output.WriteLine(f.World.FindObjectOfType<Vorlanx.Startup.LoginSceneScript>()?.State.ToString() ?? "no login");
        Assert.True(f.Installed);
    }
}
