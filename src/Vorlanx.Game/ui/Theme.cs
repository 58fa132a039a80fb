using System.Numerics;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Ui;

/// <summary>The colours and sizes the screens share, so a panel or a button of one kind looks the same on every screen.</summary>
internal static class Theme
{
    /// <summary>A screen's card or panel.</summary>
    public static readonly Color Panel = new(18, 22, 30, 240);
    /// <summary>The hangar's own panels, lighter over the garage behind them.</summary>
    public static readonly Color PanelOverGarage = new(18, 22, 30, 225);
    /// <summary>A lighter panel on a panel, and the close and edit buttons.</summary>
    public static readonly Color PanelLight = new(34, 42, 56, 235);
    /// <summary>A text field's box.</summary>
    public static readonly Color Field = new(10, 12, 18, 255);

    /// <summary>Buttons that go ahead.</summary>
    public static readonly Color Green = new(52, 168, 90);
    /// <summary>Buttons and tabs that are chosen, the accent.</summary>
    public static readonly Color Blue = new(60, 140, 230);
    /// <summary>Buttons that leave or refuse, badges and sale tags.</summary>
    public static readonly Color Red = new(196, 58, 58);
    public static readonly Color Gold = new(255, 206, 84);
    /// <summary>Text that says less: labels, counts.</summary>
    public static readonly Color Muted = new(176, 188, 204);
    /// <summary>Help under a row, a hint that says nothing is wrong.</summary>
    public static readonly Color Help = new(170, 182, 200);
    /// <summary>Text that says something went well.</summary>
    public static readonly Color Good = new(120, 220, 140);
    /// <summary>Text that says something is wrong.</summary>
    public static readonly Color Bad = new(255, 120, 110);

    /// <summary>The short notices' backgrounds: a failure, a success, news.</summary>
    public static readonly Color NoticeFailed = new(150, 40, 40, 235);
    public static readonly Color NoticeDone = new(40, 120, 70, 235);
    public static readonly Color NoticeInfo = new(40, 60, 90, 235);

    /// <summary>A card's close button in its top right corner: its size, its offset from the corner, its icon's size.</summary>
    public static readonly Vector2 CloseSize = new(72, 72);
    public static readonly Vector2 CloseInset = new(-18, -18);
    public const float CloseIconSize = 40;
}
