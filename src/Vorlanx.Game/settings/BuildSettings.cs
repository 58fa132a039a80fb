using Vorlanx.Engine;

namespace Vorlanx.Settings;

/// <summary>Settings that come with a build. Empty values mean "not set up": the features that need them stay quiet.</summary>
public sealed class BuildSettings
{
    /// <summary>The game's page in the store, opened by the rating prompt.</summary>
    public string StorePage { get; set; } = "";

    /// <summary>HTTP address whose answer says region "as" is up; empty: the embedded backend serves it.</summary>
    public string RegionCheckAS { get; set; } = "";
    public string RegionCheckEU { get; set; } = "";
    public string RegionCheckNA { get; set; } = "";

    /// <summary>Ping target of region "as": a host (ICMP) or host:port (timed TCP connect); empty: never pinged.</summary>
    public string RegionPingAS { get; set; } = "";
    public string RegionPingEU { get; set; } = "";
    public string RegionPingNA { get; set; } = "";

    /// <summary>True when any region check address or ping target is set.</summary>
    public bool HasRegionAddresses =>
        new[] { RegionCheckAS, RegionCheckEU, RegionCheckNA, RegionPingAS, RegionPingEU, RegionPingNA }.Any(a => !string.IsNullOrWhiteSpace(a));

    /// <summary>
    /// Takes the region addresses from the environment where it sets them: VORLANX_REGION_CHECK_AS,
    /// _EU, _NA and VORLANX_REGION_PING_AS, _EU, _NA. Unset variables leave their settings alone.
    /// </summary>
    public void ReadRegionEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        RegionCheckAS = variable("VORLANX_REGION_CHECK_AS") ?? RegionCheckAS;
        RegionCheckEU = variable("VORLANX_REGION_CHECK_EU") ?? RegionCheckEU;
        RegionCheckNA = variable("VORLANX_REGION_CHECK_NA") ?? RegionCheckNA;
        RegionPingAS = variable("VORLANX_REGION_PING_AS") ?? RegionPingAS;
        RegionPingEU = variable("VORLANX_REGION_PING_EU") ?? RegionPingEU;
        RegionPingNA = variable("VORLANX_REGION_PING_NA") ?? RegionPingNA;
    }

    /// <summary>This build's number; the remote configuration's `MinVersion` may not exceed it.</summary>
    public int BundleVersion { get; set; } = 1;

    /// <summary>OAuth web client id for Google sign-in; empty when this build has none.</summary>
    public string GoogleWebClientId { get; set; } = "";

    /// <summary>Facebook app id for Facebook login; empty when this build has none.</summary>
    public string FacebookAppId { get; set; } = "";

    /// <summary>Google's sign-in page and token endpoint; tests point them at 127.0.0.1.</summary>
    public string GoogleAuthorizeEndpoint { get; set; } = Services.Auth.OAuthProvider.GoogleAuthorize;
    public string GoogleTokenEndpoint { get; set; } = Services.Auth.OAuthProvider.GoogleToken;

    /// <summary>The desktop client's secret, which Google asks for from installed apps (it is not secret there); may be empty.</summary>
    public string GoogleClientSecret { get; set; } = "";

    /// <summary>Facebook's login dialog and token endpoint.</summary>
    public string FacebookAuthorizeEndpoint { get; set; } = Services.Auth.OAuthProvider.FacebookAuthorize;
    public string FacebookTokenEndpoint { get; set; } = Services.Auth.OAuthProvider.FacebookToken;

    public bool GoogleConfigured => !string.IsNullOrWhiteSpace(GoogleWebClientId);
    public bool FacebookConfigured => !string.IsNullOrWhiteSpace(FacebookAppId);

    /// <summary>
    /// Takes the sign-in client ids from the environment where it sets them: VORLANX_GOOGLE_CLIENT_ID,
    /// VORLANX_GOOGLE_CLIENT_SECRET and VORLANX_FACEBOOK_APP_ID. Unset variables leave their settings alone.
    /// </summary>
    public void ReadSignInEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        GoogleWebClientId = variable("VORLANX_GOOGLE_CLIENT_ID") ?? GoogleWebClientId;
        GoogleClientSecret = variable("VORLANX_GOOGLE_CLIENT_SECRET") ?? GoogleClientSecret;
        FacebookAppId = variable("VORLANX_FACEBOOK_APP_ID") ?? FacebookAppId;
    }

    /// <summary>The world's settings, created empty the first time they are asked for.</summary>
    public static BuildSettings For(World world)
    {
        var settings = world.Services.Get<BuildSettings>();
        if (settings is null)
        {
            settings = new BuildSettings();
            world.Services.Set(settings);
        }
        return settings;
    }

    /// <summary>Opens the store page, if there is one.</summary>
    public bool OpenStorePage(World world) => Open(world, StorePage);

    /// <summary>Opens an address through the game's one opener, which takes only https, http and mailto.</summary>
    public static bool Open(World world, string address) =>
        !string.IsNullOrWhiteSpace(address) && Hangar.LinksMenu.Opener(world).Open(address);
}
