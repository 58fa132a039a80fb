using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Startup;

namespace Vorlanx.Game.Tests.Startup;

/// <summary>A hangar controller stand-in that counts the connection errors it is told of.</summary>
internal sealed class StandInHangar : Behaviour, IConnectionErrorHandler
{
    public int Errors;

    public void GotConnectionError() => Errors++;
}

/// <summary>Login and hangar scenes reduced to what the connectivity monitor talks to.</summary>
internal static class StandInScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(SceneCatalog.Login, "LoginScene", w =>
        {
            var root = w.CreateObject("Login");
            var panel = w.CreateObject("ConnectionError", root);
            panel.SetActive(false);
            root.AddComponent<Fuuuck>().fuckError = panel;
        });
        world.Scenes.Register(SceneCatalog.Hangar, "Hangar", w => w.CreateObject("Hangar").AddComponent<StandInHangar>());
    }

    public static GameObject LoginPanel(World world) => world.FindObjectOfType<Fuuuck>(includeInactive: true)!.fuckError!;

    public static StandInHangar Hangar(World world) => world.FindObjectOfType<StandInHangar>()!;
}
