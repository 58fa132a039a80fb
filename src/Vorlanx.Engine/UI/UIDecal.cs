namespace Vorlanx.Engine.UI;

/// <summary>Flat art made of shapes (a sticker's picture), fitted into the element's rectangle, centred and upright.</summary>
public sealed class UIDecal : Behaviour
{
    public Rendering3D.Decal? Decal { get; set; }
    /// <summary>Multiplies every shape's colour (its alpha fades the whole picture).</summary>
    public Rendering.Color Tint { get; set; } = Rendering.Color.White;
}
