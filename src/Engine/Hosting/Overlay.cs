namespace HouseCrew.Engine;

public enum OverlayShape { Rect, RoundRect, Ellipse, Image, Text }

public enum TextAlign { Left, Center, Right }

/// <summary>
/// One primitive of an overlay drawn above the game (the ad networks' banners, full-screen ads and
/// forms). Rect is in screen pixels with the origin at the bottom-left, y up, like all screen input.
/// </summary>
public struct OverlayItem
{
    public OverlayShape Shape;
    public RectF Rect;
    public Color Fill;
    public Color Stroke;
    public float StrokeWidth;
    /// <summary>Corner radius in pixels (RoundRect).</summary>
    public float Radius;
    /// <summary>Image: an SVG file path (absolute, or relative to the content folder).</summary>
    public string? Image;
    public string? Text;
    /// <summary>Text height in pixels.</summary>
    public float FontSize;
    public bool Bold;
    public TextAlign Align;

    public static OverlayItem Box(RectF r, Color fill, float radius = 0, Color stroke = default, float strokeWidth = 0) =>
        new() { Shape = radius > 0 ? OverlayShape.RoundRect : OverlayShape.Rect, Rect = r, Fill = fill, Radius = radius, Stroke = stroke, StrokeWidth = strokeWidth };

    public static OverlayItem Label(RectF r, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false) =>
        new() { Shape = OverlayShape.Text, Rect = r, Text = text, FontSize = size, Fill = color, Align = align, Bold = bold };

    public static OverlayItem Picture(RectF r, string svgPath) => new() { Shape = OverlayShape.Image, Rect = r, Image = svgPath, Fill = Color.White };
}

/// <summary>Something drawn above everything (ads, consent forms). It may also take the pointer while shown.</summary>
public interface IOverlay
{
    /// <summary>Appends this frame's primitives, back to front.</summary>
    void Draw(List<OverlayItem> into, ScreenInfo screen);
}

/// <summary>
/// An overlay that can say which pictures it will draw and how big: the host makes their art with a
/// scene's hidden art, off the frame thread, so the frame that first shows one does not make it.
/// </summary>
public interface IOverlayPictures
{
    /// <summary>Adds each picture (as <see cref="OverlayItem.Image"/> names it) with its size in pixels on this screen.</summary>
    void Pictures(List<(string Image, float Width, float Height)> into, ScreenInfo screen);
}
