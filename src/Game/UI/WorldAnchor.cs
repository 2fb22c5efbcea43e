using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;

namespace Korvastad.UI;

/// <summary>
/// Keeps an interface panel over a point in the world, as the main camera sees it, held inside the window;
/// behind the camera the panel moves out of sight.
/// </summary>
public sealed class WorldAnchor : Component
{
    public Transform target = null!;
    public UiRect panel = null!;
    public Canvas canvas = null!;

    /// <summary>The point above the target's origin the panel's pivot sits on, in metres.</summary>
    public Vector3 offset = new(0f, 2.4f, 0f);

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        // Over the target where it is drawn, which is where the camera looks from too.
        var view = camera.Transform;
        Vector3 toPoint = DrawnMotion.Position(target) + offset - view.Position;
        float depth = Vector3.Dot(toPoint, view.Forward);
        var size = canvas.Size;
        if (depth < camera.NearClip)
        {
            panel.AnchoredPosition = new Vector2(0f, -size.Y * 2f);
            return;
        }

        float aspect = size.Y > 0f ? size.X / size.Y : 16f / 9f;
        float f = 1f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2f);
        float x = Vector3.Dot(toPoint, view.Right) * f / aspect / depth;
        float y = Vector3.Dot(toPoint, view.Up) * f / depth;
        var half = size / 2f;
        var extent = panel.SizeDelta;

        // Pivot at the panel's bottom centre; the whole panel stays in the window.
        float px = Math.Clamp(x * half.X, -half.X + (extent.X / 2f), half.X - (extent.X / 2f));
        float py = Math.Clamp(y * half.Y, -half.Y, half.Y - extent.Y);
        panel.AnchoredPosition = new Vector2(px, py);
    }
}
