/*
 * Checks which clock, store and advert services GameServices.Install leaves in a world. Each test
 * starts from a bare World, registers whatever it wants to control before calling Install, and
 * reads the outcome back through the service lookup. Shutdown and the folder's removal sit in a
 * finally block, in that order, so a failed assertion still ends the services before their files
 * go.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Reporting;
using Vorlanx.Scenes;
using Vorlanx.Services.Ads;
using Vorlanx.Services.Billing;
using Vorlanx.Services.Time;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public class EconomyServicesInstallTests
{
    [Theory]
    [InlineData("", typeof(DeviceClock))]
    [InlineData("http://127.0.0.1:9/", typeof(HttpDateClock))]
    public async Task Start_up_installs_the_clock_the_build_names_and_the_offline_store_and_advert(string webClock, Type clockType)
    {
        var world = new World();
        // Install picks the clock from these settings, so they must be registered first. The
        // one-second timeout keeps the unreachable address from slowing the test.
        world.Services.Set(new BuildSettings { WebClockAddress = webClock, WebClockTimeoutSeconds = 1 });
        var folder = ReportingFixture.NewFolder();
        try
        {
            Assert.True(GameServices.Install(world, folder));

            var clock = world.Services.Get<INetworkClock>();
            Assert.IsType(clockType, clock);
            Assert.IsType<LocalTestStore>(world.Services.Get<IBillingService>());
            Assert.IsType<LocalTestAdverts>(world.Services.Get<IRewardedAdService>());
            var now = await clock!.NowAsync();
            // Offline the device clock answers; a web clock with nobody listening fails, and the free case stays locked.
            Assert.Equal(webClock.Length == 0, now.IsSucceeded);
        }
        finally
        {
            GameServices.Shutdown(world);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Services_a_test_registered_are_kept()
    {
        var world = new World();
        var folder = ReportingFixture.NewFolder();
        var clock = new DeviceClock(folder);
        world.Services.Set<INetworkClock>(clock);
        try
        {
            Assert.True(GameServices.Install(world, folder));
            // Compares references, because a newly made DeviceClock would also pass a type check.
            Assert.Same(clock, world.Services.Get<INetworkClock>());
        }
        finally
        {
            GameServices.Shutdown(world);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
