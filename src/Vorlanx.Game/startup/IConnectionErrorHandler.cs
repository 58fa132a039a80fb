namespace Vorlanx.Startup;

/// <summary>A scene controller (the hangar's) that reacts itself when the chosen region is lost.</summary>
internal interface IConnectionErrorHandler
{
    void GotConnectionError();
}
