using Vorlanx.Engine;

namespace Vorlanx.Startup;

/// <summary>The login scene's connection error panel, shown and hidden by the connectivity monitor.</summary>
internal sealed class Fuuuck : Behaviour
{
    public GameObject? fuckError { get; set; }

    public void Fuuu() => fuckError?.SetActive(true);

    public void FuuOff() => fuckError?.SetActive(false);
}
