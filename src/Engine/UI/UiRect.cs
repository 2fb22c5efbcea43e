using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// The anchored rectangle of an interface object, measured in its parent's reference pixels with y up.
/// The anchors mark two points of the parent (fractions, 0, 0 its bottom left); the rectangle spans them
/// plus <see cref="SizeDelta"/>, and its <see cref="Pivot"/> sits at <see cref="AnchoredPosition"/> from the
/// anchors' pivot point. With both anchors on one point the size delta is simply the size.
/// The object's local position moves the rectangle by that many reference pixels from where its anchors
/// put it, and its local scale scales it and everything below it about the pivot: the screen-ratio layout
/// of the game works through those two. Recomputed every frame it is drawn, so a window resize or a moved
/// panel shows at once.
/// </summary>
public sealed class UiRect : Component
{
    private readonly List<UiElement> _elements = [];

    public Vector2 AnchorMin { get; set; } = new(0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The object's local scale (the transform's): scales this rectangle and its subtree about the pivot.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The object's local position (the transform's): x and y move the rectangle in reference pixels, y up.</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>
    /// Laid out but not drawn, and the pointer passes through it and everything below it: the buttons in it
    /// still take their keys, so a control can leave the screen without its key stopping working.
    /// </summary>
    public bool Hidden { get; set; }

    /// <summary>This rectangle or one above it was <see cref="Hidden"/> in the last layout pass.</summary>
    public bool IsHiddenInLayout { get; private set; }

    /// <summary>Where the rectangle was on the window when it was last laid out (this frame if it is shown).</summary>
    public UiBounds ScreenBounds { get; private set; }

    /// <summary>Window pixels per reference pixel for this rectangle: the canvas scale times every local scale above.</summary>
    public Vector2 PixelScale { get; private set; }

    /// <summary>The canvas this rectangle covers when it is a canvas's own rectangle.</summary>
    internal Canvas? CanvasRoot { get; set; }

    internal UiSelectable? Selectable { get; set; }

    internal IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>The layout pass that last reached this rectangle; the system compares it with its own.</summary>
    internal int Pass { get; set; }

    /// <summary>Place in the drawing order of that pass: higher is drawn later, on top.</summary>
    internal int Order { get; set; }

    internal void SetHiddenInLayout(bool hidden) => IsHiddenInLayout = hidden;

    /// <summary>Sets the anchors and pivot, the position from the anchors and the size (or size delta).</summary>
    public void Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor.Min;
        AnchorMax = anchor.Max;
        Pivot = anchor.Pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>
    /// Works out the rectangle on the window now, from its parents and the current window size, without
    /// waiting for a frame. Empty when the object is not under a canvas.
    /// </summary>
    public UiBounds CalculateScreenBounds()
    {
        return TryResolve(this, out var local, out var map) ? map.ToPixels(local) : default;
    }

    internal void AddElement(UiElement element)
    {
        if (!_elements.Contains(element))
        {
            _elements.Add(element);
        }
    }

    internal void RemoveElement(UiElement element) => _elements.Remove(element);

    internal void SetLayout(in UiBounds bounds, Vector2 pixelScale, int pass, int order)
    {
        ScreenBounds = bounds;
        PixelScale = pixelScale;
        Pass = pass;
        Order = order;
    }

    /// <summary>This rectangle inside its parent: its own rectangle and the map its children are drawn through.</summary>
    internal void Layout(in LocalRect parent, in UiMap parentMap, out LocalRect local, out UiMap map)
    {
        var anchorMin = AnchorMin;
        var anchorMax = AnchorMax;
        float ax0 = parent.X + (anchorMin.X * parent.Width);
        float ax1 = parent.X + (anchorMax.X * parent.Width);
        float ay0 = parent.Y + (anchorMin.Y * parent.Height);
        float ay1 = parent.Y + (anchorMax.Y * parent.Height);
        var size = SizeDelta;
        float width = ax1 - ax0 + size.X;
        float height = ay1 - ay0 + size.Y;
        var pivot = Pivot;
        var offset = Transform.LocalPosition;
        float pivotX = ax0 + ((ax1 - ax0) * pivot.X) + AnchoredPosition.X + offset.X;
        float pivotY = ay0 + ((ay1 - ay0) * pivot.Y) + AnchoredPosition.Y + offset.Y;
        local = new LocalRect(pivotX - (width * pivot.X), pivotY - (height * pivot.Y), width, height);
        var scale = Transform.LocalScale;
        map = scale.X == 1f && scale.Y == 1f ? parentMap : parentMap.ScaledAbout(pivotX, pivotY, scale.X, scale.Y);
    }

    /// <summary>The canvas's own rectangle: the whole window, in reference units.</summary>
    internal static bool CanvasLayout(Canvas canvas, out LocalRect local, out UiMap map)
    {
        var runtime = canvas.GameObject.Scene.Runtime;
        float scale = canvas.ScaleFor(runtime.ScreenWidth, runtime.ScreenHeight);
        if (scale <= 0f)
        {
            local = default;
            map = default;
            return false;
        }

        local = new LocalRect(0f, 0f, runtime.ScreenWidth / scale, runtime.ScreenHeight / scale);
        map = new UiMap(scale, scale, 0f, runtime.ScreenHeight);
        return true;
    }

    /// <summary>The nearest rectangle above an object, skipping plain objects in between (they lay nothing out).</summary>
    internal static UiRect? ParentRectOf(Transform transform)
    {
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.GameObject.GetComponent<UiRect>();
            if (rect != null)
            {
                return rect;
            }

            if (t.GameObject.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }

        return null;
    }

    private static bool TryResolve(UiRect rect, out LocalRect local, out UiMap map)
    {
        if (rect.CanvasRoot != null)
        {
            return CanvasLayout(rect.CanvasRoot, out local, out map);
        }

        var parent = ParentRectOf(rect.Transform);
        if (parent == null || !TryResolve(parent, out var parentLocal, out var parentMap))
        {
            local = default;
            map = default;
            return false;
        }

        rect.Layout(parentLocal, parentMap, out local, out map);
        return true;
    }
}
