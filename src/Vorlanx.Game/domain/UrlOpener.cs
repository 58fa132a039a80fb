using Vorlanx.Engine;

namespace Vorlanx.Domain;

/// <summary>Opens addresses through the registered opener, refusing any that is not https, http or mailto.</summary>
internal static class UrlOpener
{
    /// <summary>The registered opener, or the desktop's own, registered the first time.</summary>
    public static IUrlOpener Of(World world)
    {
        var opener = world.Services.Get<IUrlOpener>();
        if (opener is null)
        {
            var log = world.Log;
            opener = new SystemUrlOpener(log.LogWarning);
            world.Services.Set(opener);
        }
        return new CheckedOpener(opener, world.Log);
    }

    private sealed class CheckedOpener(IUrlOpener inner, DebugLog log) : IUrlOpener
    {
        public bool Open(string url)
        {
            if (!UrlPolicy.IsOpenable(url))
            {
                log.LogWarning($"Not opened: '{url}' is not an https, http or mailto address.");
                return false;
            }
            try
            {
                return inner.Open(url);
            }
            catch (Exception e)
            {
                // A missing or broken browser is told, and the game goes on.
                log.LogError($"Opening '{url}' failed: {e.Message}");
                return false;
            }
        }
    }
}
