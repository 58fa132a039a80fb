/*
 * Checks that a client id for either provider makes GameServices.Install register the desktop
 * browser sign-in and makes the auth service accept a Google id token. The settings go in before
 * Install, which reads them once the world is handed over.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Game.Tests.Reporting;
using Vorlanx.Scenes;
using Vorlanx.Services.Auth;
using Xunit;

namespace Vorlanx.Game.Tests.Startup;

public class ExternalSignInInstallTests
{
    [Theory]
    [InlineData("", "", false)]
    [InlineData("google-client", "", true)]
    [InlineData("", "facebook-app", true)]
    public async Task Browser_sign_in_and_provider_accounts_come_only_with_a_client_id(string google, string facebook, bool installed)
    {
        var world = new World();
        world.Services.Set(new BuildSettings { GoogleWebClientId = google, FacebookAppId = facebook });

        var folder = ReportingFixture.NewFolder();
        try
        {
            Assert.True(GameServices.Install(world, folder));

            Assert.Equal(installed, world.Services.Get<IExternalSignIn>() is DesktopExternalSignIn);
            // An id token whose subject is "s".
            var result = await world.Services.Get<IAuthService>()!.SignInWithGoogleIdTokenAsync("e30.eyJzdWIiOiJzIn0.c2ln");
            // The row with only a Facebook id expects the Google token to be accepted too: one id
            // opens provider accounts as a whole.
            Assert.Equal(installed, result.IsSucceeded);
        }
        finally
        {
            GameServices.Shutdown(world);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
