using System.Numerics;

namespace Korvastad.Engine.UI;

/// <summary>A rectangle in window pixels, origin at the top left, y growing downwards.</summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Left and top edges belong to the rectangle, right and bottom ones to its neighbour.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}

/// <summary>
/// Anchors and pivot of an interface rectangle, as fractions of the parent (0, 0 bottom left; 1, 1 top right).
/// The presets put the pivot on the anchor, so a position moves the element in from that edge or corner.
/// </summary>
public readonly record struct UiAnchor(Vector2 Min, Vector2 Max, Vector2 Pivot)
{
    public static UiAnchor TopLeft => Point(0f, 1f);

    public static UiAnchor Top => Point(0.5f, 1f);

    public static UiAnchor TopRight => Point(1f, 1f);

    public static UiAnchor Left => Point(0f, 0.5f);

    public static UiAnchor Center => Point(0.5f, 0.5f);

    public static UiAnchor Right => Point(1f, 0.5f);

    public static UiAnchor BottomLeft => Point(0f, 0f);

    public static UiAnchor Bottom => Point(0.5f, 0f);

    public static UiAnchor BottomRight => Point(1f, 0f);

    /// <summary>Fills the parent; the size then says how much larger (positive) or smaller (negative).</summary>
    public static UiAnchor Stretch => new(Vector2.Zero, Vector2.One, new Vector2(0.5f));

    /// <summary>A band across the top of the parent: the width follows the parent, the height is the size's.</summary>
    public static UiAnchor StretchTop => new(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f));

    public static UiAnchor StretchBottom => new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f));

    public static UiAnchor StretchLeft => new(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f));

    public static UiAnchor StretchRight => new(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f));

    /// <summary>An anchor on one point of the parent with the pivot on it.</summary>
    public static UiAnchor Point(float x, float y) => new(new Vector2(x, y), new Vector2(x, y), new Vector2(x, y));
}

/// <summary>A rectangle in a parent's reference units, y up (what anchors are measured in).</summary>
internal readonly record struct LocalRect(float X, float Y, float Width, float Height);

/// <summary>
/// Maps reference units of one interface level (y up) to window pixels (y down). Axis-aligned: interface
/// rectangles scale and move but never rotate.
/// </summary>
internal readonly record struct UiMap(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public UiBounds ToPixels(in LocalRect rect)
    {
        float x0 = OffsetX + (ScaleX * rect.X);
        float x1 = OffsetX + (ScaleX * (rect.X + rect.Width));
        float y0 = OffsetY - (ScaleY * (rect.Y + rect.Height));
        float y1 = OffsetY - (ScaleY * rect.Y);
        return new UiBounds(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>This map followed by a scale about a pivot given in this level's units.</summary>
    public UiMap ScaledAbout(float pivotX, float pivotY, float scaleX, float scaleY) =>
        new(
            ScaleX * scaleX,
            ScaleY * scaleY,
            OffsetX + (ScaleX * pivotX * (1f - scaleX)),
            OffsetY - (ScaleY * pivotY * (1f - scaleY)));
}
