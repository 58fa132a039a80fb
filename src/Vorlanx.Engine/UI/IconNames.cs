/*
 * Holds the icon names as string constants, plus one read-only list of them in declaration order.
 * The compiler copies constants into the assemblies that use them, so a changed value reaches
 * those only when they are rebuilt.
 */
namespace Vorlanx.Engine.UI;

/// <summary>The icons a host can draw for <see cref="UIImage.Icon"/>; use these so a misspelt name does not compile.</summary>
public static class IconNames
{
    public const string Skull = "skull";
    public const string Arrow = "arrow";
    public const string Ricochet = "ricochet";
    public const string Crosshair = "crosshair";
    public const string Connect = "connect";
    public const string Disconnect = "disconnect";
    public const string Tank = "tank";
    public const string Fire = "fire";
    public const string Up = "up";
    public const string Right = "right";
    public const string Down = "down";
    public const string Left = "left";
    public const string Gear = "gear";
    public const string Star = "star";
    public const string Coin = "coin";
    public const string Trophy = "trophy";
    public const string Lock = "lock";
    public const string Check = "check";
    public const string Close = "close";

    /// <summary>
    /// Filled by hand, so a new constant must be added here too or code that goes through the list
    /// will miss it.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Skull, Arrow, Ricochet, Crosshair, Connect, Disconnect, Tank, Fire, Up, Right, Down, Left,
        Gear, Star, Coin, Trophy, Lock, Check, Close,
    ];
}
