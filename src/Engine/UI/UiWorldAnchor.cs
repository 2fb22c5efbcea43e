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

    /// <summary>Whether the content was shown at the last late step.</summary>
    public bool InView { get; private set; }

    protected internal override void Start()
    {
        _canvas = GameObject.GetComponentInParent<Canvas>();
        _rect = GetComponent<UiRect>();
    }

    protected internal override void LateUpdate()
    {
        var camera = Camera != null && Camera.IsActiveAndEnabled ? Camera : Camera.Main;
        var target = Target;
        bool shown = false;
        if (camera != null && target != null && !target.GameObject.IsDestroyed && target.GameObject.ActiveInHierarchy && _canvas != null)
        {
            var point = target.Position + Offset;
            float distance = Vector3.Distance(point, camera.Transform.Position);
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
                        rect.LocalScale = new Vector3(scale, scale, 1f);
                    }

                    var at = new Vector2(viewport.X * size.X, viewport.Y * size.Y);
                    if (KeepOnScreen)
                    {
                        var extent = rect.SizeDelta * scale;
                        var pivot = rect.Pivot;
                        float left = SideMargin + (extent.X * pivot.X);
                        at.X = Math.Clamp(at.X, left, MathF.Max(left, size.X - SideMargin - (extent.X * (1f - pivot.X))));
                        at.Y = Math.Clamp(at.Y, extent.Y * pivot.Y, MathF.Max(extent.Y * pivot.Y, size.Y - TopMargin - (extent.Y * (1f - pivot.Y))));
                    }

                    rect.AnchoredPosition = at;
                }

                shown = viewport.X > -0.5f && viewport.X < 1.5f && viewport.Y > -0.5f && viewport.Y < 1.5f;
            }
        }

        InView = shown;
        if (Content != null && Content.ActiveSelf != shown)
        {
            Content.SetActive(shown);
        }
    }
}
