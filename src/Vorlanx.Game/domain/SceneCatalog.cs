namespace Vorlanx.Domain;

/// <summary>The scene list by build index, and the names <c>--scene</c> takes.</summary>
public static class SceneCatalog
{
    public const int Logo = 0;
    public const int Login = 1;
    public const int Hangar = 2;
    /// <summary>The first battle map; map m has build index FirstMap + m.</summary>
    public const int FirstMap = 3;
    public const int MapCount = 5;

    public const string LogoName = "logo";
    public const string LoginName = "login";
    public const string HangarName = "hangar";
    /// <summary>The 3D garage on its own, to look at it and try the catalogue on.</summary>
    public const int Garage = 8;
    public const string GarageName = "garage";

    /// <summary>Build index of battle map 0–4.</summary>
    public static int Map(int map)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(map);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(map, MapCount);
        return FirstMap + map;
    }

    /// <summary>The map number of a build index, or -1 when it is not a battle map.</summary>
    public static int MapOf(int buildIndex) => buildIndex is >= FirstMap and < FirstMap + MapCount ? buildIndex - FirstMap : -1;

    public static string MapName(int map) => $"battle{map}";
}
