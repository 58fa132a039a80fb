namespace Vorlanx.Battle;

/// <summary>What measures the ping of the chosen region (the connectivity monitor of the start-up).</summary>
internal interface IPingMonitor
{
    bool IsDestroyed { get; }

    int OutputPing();
}
