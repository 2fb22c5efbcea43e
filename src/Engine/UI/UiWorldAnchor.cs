using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.UI;

/// <summary>
/// Keeps an interface rectangle over a point in the world (a speech bubble above a speaker, a plate's text on
/// its sign): every late frame step the point is projected through the camera and the rectangle's pivot put
/// there. What it shows is the child <see cref="Content"/>, switched off while the point is behind the camera,
/// farther than <see cref="MaxDistance"/>, or while <see cref="Target"/> is gone or hidden, so whatever the
/// game switches below that child is left to the game. Place the rectangle with bottom-left anchors.
/// </summary>
public sealed class UiWorldAnchor : Component
{
    private Canvas? _canvas;
    private UiRect? _rect;

    /// <summary>What the rectangle follows; when it is removed or hidden, the content hides.</summary>
    public Transform? Target { get; set; }

    /// <summary>World offset from the target's position (above a head, say).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The camera it is seen through; the main camera when not given.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The child shown while the point is in view.</summary>
    public GameObject? Content { get; set; }

    /// <summary>Beyond this distance from the camera the content hides (0: no limit).</summary>
    public float MaxDistance { get; set; }

    /// <summary>
    /// At this distance the rectangle has its built size; nearer it grows and farther it shrinks, as a sign
    /// in the world would, within <see cref="MinScale"/> and <see cref="MaxScale"/> (0: always its built size).
    /// </summary>
    public float ScaleDistance { get; set; }

    public float MinScale { get; set; } = 0.35f;

    public float MaxScale { get; set; } = 1.6f;

    /// <summary>Slides the rectangle back inside the window where the point would put part of it off an edge (a speech panel stays readable).</summary>
    public bool KeepOnScreen { get; set; }

    /// <summary>With <see cref="KeepOnScreen"/>, reference pixels kept free at the left and right edges (where a game's corner panels sit).</summary>
    public float SideMargin { get; set; }

    /// <summary>With <see cref="KeepOnScreen"/>, reference pixels kept free along the top edge.</summary>
    public float TopMargin { get; set; }

    /// <summary>With <see cref="KeepOnScreen"/>, reference pixels kept free along the bottom edge (where a game's buttons and readouts sit).</summary>
    public float BottomMargin { get; set; }

    /// <summary>
    /// With <see cref="KeepOnScreen"/>, a rectangle larger than the free region is made smaller until it fits,
    /// rather than reaching over what the margins keep free.
    /// </summary>
    public bool FitToRegion { get; set; }

    /// <summary>
    /// The group that places this panel together with its neighbours; while set, the group does the placing
    /// (so the nearer of two panels keeps its place) and this component's own late step does nothing.
    /// </summary>
    public UiWorldPanels? Group { get; set; }

    /// <summary>
    /// In a group, panels of a lower rank are placed first whatever their distance (a speaker's words before a
    /// sign by the door); within one rank the nearer goes first.
    /// </summary>
    public int Rank { get; set; }

    /// <summary>Whether the content was shown at the last late step.</summary>
    public bool InView { get; private set; }

    /// <summary>The point was in view at the last placing, but a nearer panel took its place and this one gave way.</summary>
    public bool Yielded { get; private set; }

    /// <summary>Distance from the camera to the point at the last placing.</summary>
    public float Distance { get; private set; }

    /// <summary>The placed rectangle at the last placing, in canvas units from the bottom-left corner (y upwards).</summary>
    public UiBounds Placed { get; private set; }

    /// <summary>The free region of the canvas at the last placing, in the same units as <see cref="Placed"/>.</summary>
    internal UiBounds Region { get; private set; }

    protected internal override void Start()
    {
        _canvas = GameObject.GetComponentInParent<Canvas>();
        _rect = GetComponent<UiRect>();
        Group?.Add(this);
    }

    protected internal override void OnDestroy() => Group?.Remove(this);

    protected internal override void LateUpdate()
    {
        if (Group != null)
        {
            return;
        }

        Yielded = false;
        Show(Locate(0f, 0f));
    }

    /// <summary>
    /// Puts the rectangle over the point (inside the free region, whose top edge lies <paramref name="topShift"/>
    /// reference pixels lower and whose left edge <paramref name="leftShift"/> farther right than the margins
    /// say) and tells whether it is in view. Its own camera being off (another camera is the player's eye)
    /// leaves it out of view.
    /// </summary>
    internal bool Locate(float topShift, float leftShift)
    {
        var camera = Camera ?? Camera.Main;
        var target = Target;
        bool shown = false;
        if (camera != null && camera.IsActiveAndEnabled && target != null && !target.GameObject.IsDestroyed && target.GameObject.ActiveInHierarchy && _canvas != null)
        {
            var point = target.Position + Offset;
            float distance = Vector3.Distance(point, camera.Transform.Position);
            Distance = distance;
            int width = Runtime.ScreenWidth;
            int height = Runtime.ScreenHeight;
            if ((MaxDistance <= 0f || distance <= MaxDistance) && width > 0 && height > 0 &&
                camera.WorldToViewport(point, (float)width / height, out var viewport))
            {
                var size = _canvas.Size;
                var rect = _rect;
                if (rect != null)
                {
                    float scale = 1f;
                    if (ScaleDistance > 0f)
                    {
                        scale = Math.Clamp(ScaleDistance / MathF.Max(distance, 0.01f), MinScale, MaxScale);
                    }

                    float top = TopMargin + topShift;
                    float leftEdge = SideMargin + MathF.Max(0f, leftShift);
                    float regionWidth = size.X - SideMargin - leftEdge;
                    float regionHeight = size.Y - top - BottomMargin;
                    var built = rect.SizeDelta;
                    if (KeepOnScreen && FitToRegion && built.X > 0f && built.Y > 0f && regionWidth > 0f && regionHeight > 0f)
                    {
                        scale = MathF.Min(scale, MathF.Min(regionWidth / built.X, regionHeight / built.Y));
                    }

                    if (ScaleDistance > 0f || FitToRegion)
                    {
                        rect.LocalScale = new Vector3(scale, scale, 1f);
                    }

                    var extent = built * scale;
                    var pivot = rect.Pivot;
                    var at = new Vector2(viewport.X * size.X, viewport.Y * size.Y);
                    if (KeepOnScreen)
                    {
                        float left = leftEdge + (extent.X * pivot.X);
                        at.X = Math.Clamp(at.X, left, MathF.Max(left, size.X - SideMargin - (extent.X * (1f - pivot.X))));
                        float bottom = BottomMargin + (extent.Y * pivot.Y);
                        at.Y = Math.Clamp(at.Y, bottom, MathF.Max(bottom, size.Y - top - (extent.Y * (1f - pivot.Y))));
                    }

                    rect.AnchoredPosition = at;
                    Placed = new UiBounds(at.X - (extent.X * pivot.X), at.Y - (extent.Y * pivot.Y), extent.X, extent.Y);
                    Region = KeepOnScreen
                        ? new UiBounds(leftEdge, BottomMargin, MathF.Max(0f, regionWidth), MathF.Max(0f, regionHeight))
                        : new UiBounds(0f, 0f, size.X, size.Y);
                }

                shown = viewport.X > -0.5f && viewport.X < 1.5f && viewport.Y > -0.5f && viewport.Y < 1.5f;
            }
        }

        InView = shown;
        return shown;
    }

    /// <summary>Moves the placed rectangle by this many canvas units (a group stacking it beside a nearer panel).</summary>
    internal void MoveBy(Vector2 delta)
    {
        if (_rect != null)
        {
            _rect.AnchoredPosition += delta;
            Placed = new UiBounds(Placed.X + delta.X, Placed.Y + delta.Y, Placed.Width, Placed.Height);
        }
    }

    /// <summary>Shows or hides the content; a panel in view that is hidden anyway has yielded.</summary>
    internal void Show(bool shown, bool yielded = false)
    {
        Yielded = yielded;
        if (Content != null && Content.ActiveSelf != shown)
        {
            Content.SetActive(shown);
        }
    }

    /// <summary>Hides the content for a reason outside it (a screen over the city): neither in view nor yielded.</summary>
    internal void Conceal()
    {
        InView = false;
        Show(false);
    }
}
