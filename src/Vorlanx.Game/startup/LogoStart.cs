using System.Collections;
using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>
/// The logo scene: remembers the screen size of this launch, loads the login scene in the background and
/// shows it no sooner than <see cref="minimum"/> + 1 s after the logo appeared, and only once it has loaded.
/// </summary>
internal sealed class LogoStart : Behaviour
{
    /// <summary>Seconds between the logo's "loaded" look and the login scene.</summary>
    public const float HandOverSeconds = 1f;

    public Animator? anim { get; set; }
    public float minimum { get; set; } = 1.5f;
    public bool readytospawn { get; set; }
    public bool did { get; set; }

    /// <summary>The login scene's load, held until the hand-over.</summary>
    public SceneLoad? asyncLoad { get; set; }

    protected override void Awake()
    {
        PrefKeys.OrigScreenWidth.Set(World.Prefs, World.Screen.Width);
        PrefKeys.OrigScreenHeight.Set(World.Prefs, World.Screen.Height);
        asyncLoad = World.Scenes.LoadSceneAsync(SceneCatalog.Login);
        asyncLoad.AllowSceneActivation = false;
        DelayedCall(minimum, () => readytospawn = true);
        StartCoroutine(WaitForLoad(asyncLoad));
    }

    private IEnumerator WaitForLoad(SceneLoad load)
    {
        while (!load.IsDone)
        {
            yield return new WaitForEndOfFrame();
            if (load.Progress >= 0.9f && readytospawn && !did)
            {
                did = true;
                anim?.SetBool("loaded", true);
                DelayedCall(HandOverSeconds, () =>
                {
                    readytospawn = false;
                    load.AllowSceneActivation = true;
                });
            }
        }
    }
}
