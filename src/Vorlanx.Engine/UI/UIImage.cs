namespace Vorlanx.Engine.UI;

/// <summary>A coloured panel, shape or icon in the UI. Icons are named pictures the host draws in code.</summary>
public sealed class UIImage : Behaviour
{
    public Rendering.Color Color { get; set; } = Rendering.Color.White;
    public Rendering.ShapeKind Shape { get; set; } = Rendering.ShapeKind.Rect;
    public float CornerRadius { get; set; } = 12;
    public Rendering.Material? Material { get; set; }
    /// <summary>Name of an icon to draw instead of a plain shape, one of <see cref="IconNames"/>.</summary>
    public string? Icon { get; set; }
    public ImageFill Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
    public Rendering.Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3;
    /// <summary>Whether the pointer can hit this image (and so block what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
