namespace Vorlanx.Startup;

/// <summary>A scene controller (the hangar's) that reacts itself when the chosen region is lost.</summary>
public interface IConnectionErrorHandler
{
    void GotConnectionError();
}
