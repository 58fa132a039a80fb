namespace Vorlanx.Engine;

/// <summary>The object tags the game compares.</summary>
public static class Tags
{
    public const string Tank = "Tank";
    public const string Bullet = "Bullet";
    /// <summary>Stickers and other looks drawn on a tank.</summary>
    public const string Decal = "Decal";
    /// <summary>Kept when a canvas clears its children.</summary>
    public const string DontDelete = "DontDelete";
}
