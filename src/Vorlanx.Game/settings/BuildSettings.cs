using Vorlanx.Engine;

namespace Vorlanx.Settings;

/// <summary>Settings that come with a build. Empty values mean "not set up": the features that need them stay quiet.</summary>
public sealed class BuildSettings
{
    /// <summary>The game's page in the store, opened by the rating prompt.</summary>
    public string StorePage { get; set; } = "";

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
    public bool OpenStorePage(DebugLog log)
    {
        if (string.IsNullOrWhiteSpace(StorePage) || OpenInBrowser is null) return false;
        try
        {
            OpenInBrowser(StorePage);
            return true;
        }
        catch (Exception e)
        {
            log.LogError($"Opening the store page failed: {e.Message}");
            return false;
        }
    }
}
