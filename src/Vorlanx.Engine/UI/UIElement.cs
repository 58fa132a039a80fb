namespace Vorlanx.Engine.UI;

/// <summary>One UI object in draw order, with its rectangle in canvas units.</summary>
public readonly record struct UIElement(Canvas Canvas, RectTransform RectTransform, Rect Rect, float Alpha, float Scale = 1);
