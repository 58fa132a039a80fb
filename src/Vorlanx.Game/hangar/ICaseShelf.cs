namespace Vorlanx.Hangar;

/// <summary>The hangar's case screens as the hangar sees them: closed with the other panels, told when the sale changes.</summary>
internal interface ICaseShelf
{
    void RefreshSale();

    void ClearCases();
}

/// <summary>A sale countdown that reads its end from the remote configuration.</summary>
internal interface ISaleCountdown
{
    void ConfigArrived();
}
