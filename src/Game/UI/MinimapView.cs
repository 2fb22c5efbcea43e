using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>
/// Keeps the top-down map camera over the player and draws the car's marker on the map where the car's
/// minimap icon stands, pinned to the map's edge when the car is off it, with its flashing highlight.
/// </summary>
public sealed class MinimapView : Component
{
    private const float Height = 120f;

    public Camera? map_camera;
    public Game_controller game_controller = null!;
    public UiRect car_marker = null!;
    public UiImage car_flash = null!;

    /// <summary>Half the map's width on screen, in reference pixels.</summary>
    public float half_size = 160f;

    protected override void LateUpdate()
    {
        var player = game_controller.main_game_player;
        if (map_camera == null || player == null || player.IsDestroyed)
        {
            return;
        }

        var centre = player.Transform.Position;
        map_camera.Transform.Position = centre + new Vector3(0f, Height, 0f);

        var icon = game_controller.minimap_car_icon;
        bool shown = icon != null && icon.ActiveSelf;
        car_marker.GameObject.SetActive(shown);
        var flash = game_controller.minimap_car_backflash;
        bool flashing = shown && flash != null && flash.ActiveSelf;
        car_flash.GameObject.SetActive(flashing);
        if (!shown || car_marker == null)
        {
            return;
        }

        // North is up on the map: world x to the right, world z upwards.
        float scale = half_size / map_camera.OrthographicSize;
        var offset = new Vector2(icon!.Transform.Position.X - centre.X, icon.Transform.Position.Z - centre.Z) * scale;
        float reach = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
        float edge = half_size - 10f;
        if (reach > edge)
        {
            offset *= edge / reach;
        }

        car_marker.AnchoredPosition = offset;
        if (flashing && car_flash != null)
        {
            car_flash.Rect.AnchoredPosition = offset;
            float pulse = 0.5f + (0.5f * MathF.Sin(Time.Elapsed * 12f));
            car_flash.Color = new Color(1f, 0.35f, 0.2f, 0.25f + (0.6f * pulse));
        }
    }
}
