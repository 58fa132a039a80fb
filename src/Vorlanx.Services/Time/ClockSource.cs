namespace Vorlanx.Services.Time;

public enum ClockSource
{
    None,
    /// <summary>The date header of a web server's answer.</summary>
    Network,
    /// <summary>This machine's clock, held from going back before the latest time it gave.</summary>
    Device,
}
