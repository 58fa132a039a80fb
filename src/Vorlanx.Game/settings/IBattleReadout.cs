namespace Vorlanx.Settings;

/// <summary>A battle's readout of frames per second and ping, shown or hidden by the settings.</summary>
internal interface IBattleReadout
{
    void ChangeFpsSett();
}
