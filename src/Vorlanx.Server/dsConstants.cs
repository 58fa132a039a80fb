namespace Vorlanx.Server;

/// <summary>Frame timing of the server program.</summary>
public static class dsConstants
{
    public const int TICKS_PER_SEC = 30;
    public const int MS_PER_TICK = 1000 / TICKS_PER_SEC;
}
