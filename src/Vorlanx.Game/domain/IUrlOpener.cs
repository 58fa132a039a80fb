namespace Vorlanx.Domain;

/// <summary>Hands an address to the operating system (browser, mail program or matching app).</summary>
internal interface IUrlOpener
{
    /// <summary>Opens the address; false when it could not be handed over.</summary>
    bool Open(string url);
}
