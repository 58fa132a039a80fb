using Vorlanx.Engine;
using Vorlanx.Services.Ads;

namespace Vorlanx.Domain;

/// <summary>Settings that come with a build. Empty values mean "not set up": the features that need them stay quiet.</summary>
internal sealed class BuildSettings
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

    /// <summary>Address whose answer's "date" header is the economy's clock; empty: the device clock, held from going back.</summary>
    public string WebClockAddress { get; set; } = "";

    /// <summary>Seconds the web clock may take to answer.</summary>
    public double WebClockTimeoutSeconds { get; set; } = 5;

    /// <summary>The rewarded advert's unit id; this development build's default is the test advert's.</summary>
    public string AdvertUnitId { get; set; } = "test-rewarded";

    /// <summary>How the local test advert answers a load: it fills, has no fill, or fails.</summary>
    public AdvertMode AdvertMode { get; set; } = AdvertMode.Fill;

    /// <summary>Seconds the local test advert plays.</summary>
    public double AdvertSeconds { get; set; } = 5;

    /// <summary>Seconds the local test advert takes to load.</summary>
    public double AdvertLoadSeconds { get; set; } = 1.5;

    /// <summary>True when the economy's clock is a web server's.</summary>
    public bool WebClockConfigured => !string.IsNullOrWhiteSpace(WebClockAddress);

    /// <summary>
    /// Takes the clock and advert settings from the environment where it sets them: VORLANX_WEB_CLOCK,
    /// VORLANX_WEB_CLOCK_TIMEOUT (seconds), VORLANX_ADVERT_UNIT, VORLANX_ADVERT_MODE (fill, no-fill or fail),
    /// VORLANX_ADVERT_SECONDS and VORLANX_ADVERT_LOAD_SECONDS. Unset variables leave their settings alone;
    /// a value that cannot be used leaves its setting alone too, and the list returned says why.
    /// </summary>
    public IReadOnlyList<string> ReadEconomyEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var problems = new List<string>();
        WebClockAddress = variable("VORLANX_WEB_CLOCK")?.Trim() ?? WebClockAddress;
        WebClockTimeoutSeconds = Seconds(variable, "VORLANX_WEB_CLOCK_TIMEOUT", WebClockTimeoutSeconds, false, problems);
        AdvertUnitId = variable("VORLANX_ADVERT_UNIT")?.Trim() ?? AdvertUnitId;
        if (variable("VORLANX_ADVERT_MODE") is { } mode)
        {
            switch (mode.Trim().ToLowerInvariant())
            {
                case "fill": AdvertMode = AdvertMode.Fill; break;
                case "no-fill": AdvertMode = AdvertMode.NoFill; break;
                case "fail": AdvertMode = AdvertMode.Fail; break;
                default: problems.Add($"VORLANX_ADVERT_MODE '{mode}' is not fill, no-fill or fail; the advert mode stays {ModeName(AdvertMode)}."); break;
            }
        }
        AdvertSeconds = Seconds(variable, "VORLANX_ADVERT_SECONDS", AdvertSeconds, false, problems);
        AdvertLoadSeconds = Seconds(variable, "VORLANX_ADVERT_LOAD_SECONDS", AdvertLoadSeconds, true, problems);
        return problems;
    }

    private static string ModeName(AdvertMode mode) => mode switch
    {
        AdvertMode.NoFill => "no-fill",
        AdvertMode.Fail => "fail",
        _ => "fill",
    };

    private static double Seconds(Func<string, string?> variable, string name, double current, bool zeroAllowed, List<string> problems)
    {
        if (variable(name) is not { } text) return current;
        if (double.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && (zeroAllowed ? value >= 0 : value > 0) && value <= 3600)
        {
            return value;
        }
        var range = zeroAllowed ? "0 or more" : "above 0";
        problems.Add($"{name} '{text}' is not a number of seconds ({range}, at most 3600); it stays {current.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return current;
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
        !string.IsNullOrWhiteSpace(address) && UrlOpener.Of(world).Open(address);
}
