using Vorlanx.Engine;

namespace Vorlanx.Settings;

/// <summary>Settings that come with a build. Empty values mean "not set up": the features that need them stay quiet.</summary>
public sealed class BuildSettings
{
    /// <summary>The game's page in the store, opened by the rating prompt.</summary>
    public string StorePage { get; set; } = "";

    /// <summary>This build's number; the remote configuration's `MinVersion` may not exceed it.</summary>
    public int BundleVersion { get; set; } = 1;

    /// <summary>OAuth web client id for Google sign-in; empty when this build has none.</summary>
    public string GoogleWebClientId { get; set; } = "";

    /// <summary>Facebook app id for Facebook login; empty when this build has none.</summary>
    public string FacebookAppId { get; set; } = "";

    public bool GoogleConfigured => !string.IsNullOrWhiteSpace(GoogleWebClientId);
    public bool FacebookConfigured => !string.IsNullOrWhiteSpace(FacebookAppId);

    /// <summary>Opens an address in the system browser; the host sets it.</summary>
    public Action<string>? OpenInBrowser { get; set; }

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

    /// <summary>Opens the store page, if there is one and a browser to open it in.</summary>
    public bool OpenStorePage(DebugLog log) => Open(StorePage, log, "the store page");

    /// <summary>Opens an address in the system browser, if it is one and there is a browser.</summary>
    public bool Open(string address, DebugLog log, string? what = null)
    {
        if (string.IsNullOrWhiteSpace(address) || OpenInBrowser is null) return false;
        try
        {
            OpenInBrowser(address);
            return true;
        }
        catch (Exception e)
        {
            log.LogError($"Opening {what ?? address} failed: {e.Message}");
            return false;
        }
    }
}
