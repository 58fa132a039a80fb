/*
 * Walks the world's UI elements once per frame in list order, turns each canvas rectangle (y up)
 * into window pixels (y down), skips what cannot be seen and hands every enabled component to the
 * shape, icon or text painter, or to a textured quad. The scissor is shared state: SetClip records
 * the current one in _clip, and the inner scissor used for icon fills is laid over it and then
 * restored from it. Draw resets _clip at its start and lifts the scissor before the focus frame,
 * so nothing carries over between frames. Uploaded pictures and the names of unknown icons are
 * kept from frame to frame.
 */
using System.Numerics;
using Raylib_cs;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Engine.UI;
using Vorlanx.Hangar;

namespace Vorlanx.Desktop;

/// <summary>
/// The UI pass: images, icons, pictures and texts of every canvas in the world's UI order, with
/// inherited alpha. Whatever lies inside a scroll view is cut to the scroll view's rectangle.
/// </summary>
internal sealed unsafe class UiRenderer
{
    /// <summary>Downloaded pictures kept on the GPU at once; past this the cache starts again.</summary>
    private const int MaxPictures = 16;
    /// <summary>
    /// Keyed by instance, not by content: a picture is uploaded the first time it is drawn, and
    /// pixels changed in place afterwards would not show.
    /// </summary>
    private readonly Dictionary<Picture, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The clip last given to SetClip. Inner scissors leave it alone, because EndInnerScissor reads
    /// it to know what to restore.
    /// </summary>
    private ScreenClip _clip = ScreenClip.None;

    private readonly ShapePainter _painter;
    private readonly IconPainter _icons = new();
    private readonly TextDrawer _text;
    /// <summary>
    /// Names already warned about, so a bad icon logs one line rather than one per frame.
    /// </summary>
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    private readonly DebugLog _log;

    public UiRenderer(ShapePainter painter, TextDrawer text, DebugLog log)
    {
        _painter = painter;
        _text = text;
        _log = log;
    }

    /// <summary>Managed bytes allocated by the engine while listing the UI elements, summed over all frames.</summary>
    public long ElementListBytes { get; private set; }

    /// <summary>Parts of the picture left out (measuring): <see cref="DrawLayers.Text"/> and <see cref="DrawLayers.Ui"/>.</summary>
    public DrawLayers Hidden { get; set; }

    /// <summary>When set, each part of the picture is timed (measuring).</summary>
    public LayerProfile? Profile { get; set; }

    public void Draw(World world, int width, int height)
    {
        // The counter covers this thread only, so the difference is what the Elements getter
        // allocated here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var elements = world.UI.Elements;
        ElementListBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _clip = ScreenClip.None;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            // 0.002 is about half of one 8-bit alpha step (0.002 × 255 = 0.51), so such an element
            // would hardly show.
            if (e.Alpha <= 0.002f) continue;
            var k = e.Canvas.ScaleFactor;
            var r = e.Rect;
            var x = r.X * k;
            // r.Y is the bottom edge measured upwards, while y is the top edge measured downwards.
            // With height 1080, k 2, r.Y 100 and r.Height 50, y is 1080 - 300 = 780 and the bottom
            // lands at 880.
            var y = height - (r.Y + r.Height) * k;
            var w = r.Width * k;
            var h = r.Height * k;
            if (x > width || y > height || x + w < 0 || y + h < 0) continue;
            var clip = ClipOf(e.RectTransform, k, height);
            if (clip.Active && (x > clip.X + clip.W || y > clip.Y + clip.H || x + w < clip.X || y + h < clip.Y)) continue;
            // Set only after both visibility tests, so skipped elements cause no scissor change.
            SetClip(clip);
            var components = e.RectTransform.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                // A disabled component, one without its decal or picture, or one in a hidden layer
                // matches no case and draws nothing.
                switch (components[c])
                {
                    case UIImage { Enabled: true } image when (Hidden & DrawLayers.Ui) == 0:
                        Profile?.Enter(DrawLayers.Ui);
                        DrawImage(image, x, y, w, h, k, e.Alpha);
                        break;
                    case UIDecal { Enabled: true, Decal: { } decal } art when (Hidden & DrawLayers.Ui) == 0:
                        Profile?.Enter(DrawLayers.Ui);
                        DrawDecal(decal, art.Tint, x, y, w, h, e.Alpha);
                        break;
                    case UIPicture { Enabled: true, Picture: { } picture } pic when (Hidden & DrawLayers.Ui) == 0:
                        Profile?.Enter(DrawLayers.Ui);
                        DrawPicture(picture, pic.Color, x, y, w, h, e.Alpha);
                        break;
                    case UIText { Enabled: true } text when (Hidden & DrawLayers.Text) == 0:
                        Profile?.Enter(DrawLayers.Text);
                        _text.Draw(text.Text, text.Bold, x, y, w, h, text.FontSize * k * e.Scale, text.Align, text.VerticalAlign, text.Wrap,
                            Draw2D.WithAlpha(text.Color, e.Alpha), text.Shadow);
                        break;
                }
            }
        }
        // Must come before the focus frame, or the last element's scroll view would cut it.
        SetClip(ScreenClip.None);
        if ((Hidden & DrawLayers.Ui) == 0 && world.UI.FocusRect is { } focus) DrawFocus(focus, height);
    }

    private static readonly Engine.Rendering.Color FocusDark = new(12, 14, 20, 220);
    private static readonly Engine.Rendering.Color FocusLight = new(255, 214, 64, 255);

    /// <summary>The keyboard's focus: a bright rounded frame a little outside the button, on a dark edge so it shows on any colour.</summary>
    private void DrawFocus(Rect focus, int height)
    {
        // The focus rectangle is used without a canvas scale, so it is in window pixels with y up.
        // A 100 × 40 button gives a 112 × 52 frame with corner 16, over a dark one of 116 × 56
        // with corner 18.
        var pad = 6f;
        var centre = new Vector2(focus.X + focus.Width / 2, height - (focus.Y + focus.Height / 2));
        var map = new Affine(centre, new Vector2(1, 0), new Vector2(0, -1));
        var size = new Vector2(focus.Width + 2 * pad, focus.Height + 2 * pad);
        var corner = Math.Min(16f, Math.Min(size.X, size.Y) / 2);
        _painter.Outline(ShapeKind.RoundedRect, size + new Vector2(4, 4), corner + 2, ReadOnlySpan<Vector2>.Empty, map, FocusDark, 8);
        _painter.Outline(ShapeKind.RoundedRect, size, corner, ReadOnlySpan<Vector2>.Empty, map, FocusLight, 4);
    }

    /// <summary>The scissor in window pixels (y down) of a scroll view holding the element, or none.</summary>
    private readonly record struct ScreenClip(bool Active, int X, int Y, int W, int H)
    {
        public static readonly ScreenClip None = new(false, 0, 0, 0, 0);

        /// <summary>
        /// An inactive clip is the neutral element. Clips that don't overlap give an active clip of
        /// zero size, which hides everything, and not None, which would show everything: 0..100
        /// with 150..200 gives x0 150, x1 100 and so width 0.
        /// </summary>
        public ScreenClip Intersect(ScreenClip other)
        {
            if (!Active) return other;
            if (!other.Active) return this;
            var x0 = Math.Max(X, other.X);
            var y0 = Math.Max(Y, other.Y);
            var x1 = Math.Min(X + W, other.X + other.W);
            var y1 = Math.Min(Y + H, other.Y + other.H);
            return new ScreenClip(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static ScreenClip ClipOf(RectTransform element, float k, int height)
    {
        var clip = ScreenClip.None;
        // Starts at the parent, so a scroll view does not clip its own element. Nested views
        // intersect; a view that is disabled or lacks a viewport is passed over.
        for (var t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIScrollView>() is not { Enabled: true } view || view.Viewport is not { } port) continue;
            var r = port.CanvasRect;
            // Rounded outwards so that partly covered edge pixels stay visible: edges at 10.4 and
            // 20.2 become 10 and 21.
            var x0 = (int)MathF.Floor(r.X * k);
            var y0 = (int)MathF.Floor(height - (r.Y + r.Height) * k);
            var x1 = (int)MathF.Ceiling((r.X + r.Width) * k);
            var y1 = (int)MathF.Ceiling(height - r.Y * k);
            clip = clip.Intersect(new ScreenClip(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        }
        return clip;
    }

    private void SetClip(ScreenClip clip)
    {
        // Changing the scissor makes raylib flush its batch, so neighbouring elements with the
        // same clip skip the call and stay batched.
        if (clip == _clip) return;
        _clip = clip;
        if (clip.Active) Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
        else Raylib.EndScissorMode();
    }

    /// <summary>A scissor of its own (an icon's fill) inside the current clip, then the clip again.</summary>
    private void BeginInnerScissor(int x, int y, int w, int h)
    {
        var inner = _clip.Intersect(new ScreenClip(true, x, y, w, h));
        Raylib.BeginScissorMode(inner.X, inner.Y, inner.W, inner.H);
    }

    private void EndInnerScissor()
    {
        // Raylib scissors do not nest: ending the inner one would lift the scroll view's clip too,
        // so that one is begun again.
        if (_clip.Active) Raylib.BeginScissorMode(_clip.X, _clip.Y, _clip.W, _clip.H);
        else Raylib.EndScissorMode();
    }

    private void DrawPicture(Picture picture, Engine.Rendering.Color tint, float x, float y, float w, float h, float alpha)
    {
        if (!_pictures.TryGetValue(picture, out var texture))
        {
            if (_pictures.Count >= MaxPictures)
            {
                foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
                _pictures.Clear();
            }
            // The image only points at the managed array, pinned while the pixels are copied to
            // the GPU. It must not be passed to UnloadImage, and Rgba must hold width × height × 4
            // bytes.
            fixed (byte* pixels = picture.Rgba)
            {
                var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pictures[picture] = texture;
        }
        var color = Draw2D.WithAlpha(tint, alpha);
        Draw2D.QuadTextured(new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), new Vector2(x, y), texture.Id, color);
    }

    private void DrawImage(UIImage image, float x, float y, float w, float h, float k, float alpha)
    {
        var color = Draw2D.WithAlpha(image.Color, alpha);
        var outline = image.Outline is { } o ? Draw2D.WithAlpha(o, alpha) : (Engine.Rendering.Color?)null;
        // A transparent fill still goes on when there is a visible outline to draw.
        if (color.A == 0 && outline is not { A: > 0 }) return;
        var fill = image.Fill;
        var amount = Math.Clamp(image.FillAmount, 0f, 1f);
        // An empty fill draws nothing, not even its outline; a full one takes the ordinary path
        // below.
        if (fill != ImageFill.None && amount <= 0) return;
        var partial = fill != ImageFill.None && amount < 1;

        var map = new Affine(new Vector2(x + w * 0.5f, y + h * 0.5f), new Vector2(k, 0), new Vector2(0, -k));
        // Back in canvas units, since map multiplies by k: 200 pixels at k 2 is a size of 100.
        // CornerRadius is in the same units.
        var size = new Vector2(w / k, h / k);

        if (!string.IsNullOrEmpty(image.Icon))
        {
            // A known icon replaces the shape, material and outline altogether; an unknown one
            // falls through to the plain shape.
            if (IconPainter.IsKnown(image.Icon))
            {
                DrawIcon(image.Icon, x, y, w, h, color, partial ? fill : ImageFill.None, amount);
                return;
            }
            if (_unknownIcons.Add(image.Icon)) _log.LogWarning($"Unknown icon '{image.Icon}'; a plain shape is drawn instead.");
        }
        if (partial && fill == ImageFill.Radial)
        {
            _painter.RadialFill(image.Shape, size, map, color, image.Material, amount);
            return;
        }
        if (partial)
        {
            _painter.FillPart(image.Shape, size, image.CornerRadius, map, color, image.Material, fill == ImageFill.Vertical, amount, outline, image.OutlineWidth * k);
            return;
        }
        // Fill takes the outline width unscaled, while Outline takes it times k. A ring gets no
        // separate outline; its width goes to Fill alone.
        _painter.Fill(image.Shape, size, image.CornerRadius, ReadOnlySpan<Vector2>.Empty, map, color, image.Material, image.OutlineWidth);
        if (outline is { } line && image.Shape != ShapeKind.Ring)
            _painter.Outline(image.Shape, size, image.CornerRadius, ReadOnlySpan<Vector2>.Empty, map, line, image.OutlineWidth * k);
    }

    /// <summary>A decal's shapes, lowest order first, scaled so its art fills the smaller side of the rectangle.</summary>
    private void DrawDecal(Engine.Rendering3D.Decal decal, Engine.Rendering.Color tint, float x, float y, float w, float h, float alpha)
    {
        var shapes = decal.Shapes;
        if (shapes.Count == 0) return;
        // The lower bound keeps the division below from hitting zero. The art spans -extent to
        // extent, so a 100 × 60 rectangle with extent 1.5 gives 60 / 3 = 20 pixels per unit.
        var extent = MathF.Max(0.001f, decal.Extent);
        var ppu = MathF.Min(w, h) / (2 * extent);
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        int low = int.MaxValue, high = int.MinValue;
        for (var i = 0; i < shapes.Count; i++)
        {
            low = Math.Min(low, shapes[i].Order);
            high = Math.Max(high, shapes[i].Order);
        }
        // One pass per order value instead of a sort: nothing is allocated, and shapes of equal
        // order keep their list order. Orders 2, 0, 2 take three passes and draw the second shape
        // first.
        for (var order = low; order <= high; order++)
            for (var i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                if (s.Order != order) continue;
                // The art's y is up; the window's is down.
                var map = new Affine(centre + new Vector2(s.Offset.X, -s.Offset.Y) * ppu, new Vector2(ppu, 0), new Vector2(0, -ppu));
                var points = s.Points is null ? ReadOnlySpan<Vector2>.Empty : s.Points.AsSpan();
                _painter.Fill(s.Kind, s.Size, 0.25f, points, map, Draw2D.WithAlpha(Tinted(s.Color, tint), alpha), null, s.OutlineWidth);
                if (s.Outline is { } o && s.Kind != ShapeKind.Ring)
                    _painter.Outline(s.Kind, s.Size, 0.25f, points, map, Draw2D.WithAlpha(Tinted(o, tint), alpha), s.OutlineWidth * ppu);
            }
    }

    /// <summary>
    /// Multiplies each channel with 255 as one, so a white opaque tint changes nothing. The product
    /// is an int and cannot overflow; the division rounds down: 200 × 128 / 255 gives 100.
    /// </summary>
    private static Engine.Rendering.Color Tinted(Engine.Rendering.Color c, Engine.Rendering.Color t) =>
        new((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));

    /// <summary>An icon; a horizontal or vertical fill cuts it with a scissor (icons are many small pieces), a radial one is not applied.</summary>
    private void DrawIcon(string icon, float x, float y, float w, float h, Engine.Rendering.Color color, ImageFill fill, float amount)
    {
        // Horizontal keeps the left part, vertical the bottom part. With y 100, h 40 and amount
        // 0.25 the vertical scissor starts at 130 and is 11 high; the extra pixel makes up for
        // rounding the start down.
        if (fill == ImageFill.Horizontal) BeginInnerScissor((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w * amount), (int)MathF.Ceiling(h) + 1);
        else if (fill == ImageFill.Vertical) BeginInnerScissor((int)MathF.Floor(x), (int)MathF.Floor(y + h * (1 - amount)), (int)MathF.Ceiling(w) + 1, (int)MathF.Ceiling(h * amount) + 1);
        _icons.Draw(icon, x, y, w, h, color);
        // Has to name the same fills that began a scissor above, so that each begin is matched by
        // one restore.
        if (fill is ImageFill.Horizontal or ImageFill.Vertical) EndInnerScissor();
    }
}
