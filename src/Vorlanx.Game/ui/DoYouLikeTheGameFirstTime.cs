using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Ui;

/// <summary>The rating prompt: a happy answer opens the store page, either answer is remembered.</summary>
internal sealed class DoYouLikeTheGameFirstTime : Behaviour
{
    public void ClickedHappy()
    {
        GameObject.SetActive(false);
        PrefKeys.DoYouLike.Set(World.Prefs, 2);
        BuildSettings.For(World).OpenStorePage(World);
    }

    public void ClickedSad()
    {
        GameObject.SetActive(false);
        PrefKeys.DoYouLike.Set(World.Prefs, 1);
    }
}
