using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>
/// The minimap: the whole city is drawn once, from above, into a map picture when the city loads (and again
/// only when <see cref="RefreshMap"/> is asked for); each frame shows the square of it around the player,
/// the player's arrow turned to their heading, the car's marker where the car's minimap icon stands (pinned
/// to the map's edge when the car is off it, with its flashing highlight), and a dot for every
/// <see cref="MinimapMarker"/> of the scene.
/// </summary>
public sealed class MinimapView : Component
{
    public Camera? MapCamera;
    public Game_controller GameController = null!;
    public UiRect CarMarker = null!;
    public UiImage CarFlash = null!;

    /// <summary>The map picture; its shown part follows the player.</summary>
    public UiImage MapImage = null!;

    /// <summary>Where the markers' dots go: over the map picture, under the car's marker and the player's arrow.</summary>
    public UiRect MarkerLayer = null!;

    /// <summary>The player's arrow at the map's centre.</summary>
    public UiImage PlayerArrow = null!;

    /// <summary>Half the map's width on screen, in reference pixels.</summary>
    public float HalfSize = 160f;

    /// <summary>The middle of the city's map picture, in world x and z.</summary>
    public Vector2 MapCentre;

    /// <summary>Half the width of the ground the map picture covers, in metres.</summary>
    public float MapHalfSize = 400f;

    /// <summary>Half the width of the ground the minimap shows at once, in metres.</summary>
    public float ViewHalfSize = 70f;

    private readonly List<UiImage> _dots = [];
    private int _laidOutVersion = -1;
    private MinimapMarkers? _markers;
    private bool _dotsReserved;
    private int _wantedDots;

    /// <summary>Draws the city's map picture again in the next frame (after the city itself changed).</summary>
    public void RefreshMap() => MapCamera?.RequestRender();

    protected override void Start() => RefreshMap();

    protected override void LateUpdate()
    {
        var player = GameController.main_game_player;
        if (player == null || player.IsDestroyed)
        {
            return;
        }

        // Where the player and the car are drawn, so the map moves as smoothly as they are seen to.
        var centre = DrawnMotion.Position(player.Transform);
        float span = ViewHalfSize / MathF.Max(MapHalfSize, 1f);

        // North is up on the map: world x to the right, world z upwards; the picture's rows start at its north edge.
        float u = ((centre.X - MapCentre.X) / MapHalfSize * 0.5f) + 0.5f;
        float v = ((MapCentre.Y - centre.Z) / MapHalfSize * 0.5f) + 0.5f;
        MapImage.UvRect = new Vector4(u - (span * 0.5f), v - (span * 0.5f), span, span);

        var forward = player.Transform.Forward;
        if ((forward.X * forward.X) + (forward.Z * forward.Z) > 1e-6f)
        {
            PlayerArrow.Rotation = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        }

        float scale = HalfSize / ViewHalfSize;
        DrawCar(centre, scale);
        DrawMarkers(centre, scale);
    }

    private void DrawCar(Vector3 centre, float scale)
    {
        var icon = GameController.minimap_car_icon;
        bool shown = icon != null && icon.ActiveSelf;
        CarMarker.GameObject.SetActive(shown);
        var flash = GameController.minimap_car_backflash;
        bool flashing = shown && flash != null && flash.ActiveSelf;
        CarFlash.GameObject.SetActive(flashing);
        if (!shown)
        {
            return;
        }

        var at = DrawnMotion.Position(icon!.Transform);
        var offset = Pinned(new Vector2(at.X - centre.X, at.Z - centre.Z) * scale, 10f, out _);
        CarMarker.AnchoredPosition = offset;
        if (flashing)
        {
            CarFlash.Rect.AnchoredPosition = offset;
            float pulse = 0.5f + (0.5f * MathF.Sin(Time.Elapsed * 12f));
            CarFlash.Color = new Color(1f, 0.35f, 0.2f, 0.25f + (0.6f * pulse));
        }
    }

    private void DrawMarkers(Vector3 centre, float scale)
    {
        _markers ??= GameObject.Scene.GetSystem<MinimapMarkers>();
        var markers = _markers.Markers;
        if (_laidOutVersion != _markers.Version)
        {
            LayOut(markers);
        }

        for (int i = 0; i < _dots.Count; i++)
        {
            var dot = _dots[i];
            if (i >= markers.Count)
            {
                dot.GameObject.SetActive(false);
                continue;
            }

            var marker = markers[i];
            var position = DrawnMotion.Position(marker.Transform);
            var offset = Pinned(new Vector2(position.X - centre.X, position.Z - centre.Z) * scale, marker.Size * 0.5f, out bool outside);
            bool shown = marker.IsActiveAndEnabled && (!outside || marker.PinToEdge);
            dot.GameObject.SetActive(shown);
            if (shown)
            {
                dot.Rect.AnchoredPosition = offset;
            }
        }
    }

    /// <summary>One dot per marker, made only when markers come or go; dots are kept for reuse.</summary>
    private void LayOut(IReadOnlyList<MinimapMarker> markers)
    {
        _laidOutVersion = _markers!.Version;
        if (!_dotsReserved)
        {
            // A dot for every marker the scene holds, shown or parked, so cars sent out later need no new dots.
            _dotsReserved = true;
            var all = new List<MinimapMarker>();
            GameObject.Scene.FindComponents(all);
            _wantedDots = all.Count;
        }

        while (_dots.Count < Math.Max(markers.Count, _wantedDots))
        {
            var dot = Ui.Panel(MarkerLayer, "minimap_marker", UiAnchor.Center, Vector2.Zero, new Vector2(14f, 14f), Color.White, 7f);
            dot.RaycastTarget = false;
            _dots.Add(dot);
        }

        for (int i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            var dot = _dots[i];
            dot.Color = marker.Color;
            dot.Rect.SizeDelta = new Vector2(marker.Size, marker.Size);
            dot.CornerRadius = marker.Square ? 2f : marker.Size * 0.5f;
        }
    }

    /// <summary>An offset on the map kept inside its edge (less a margin); tells whether it had to be pulled in.</summary>
    private Vector2 Pinned(Vector2 offset, float margin, out bool outside)
    {
        float reach = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
        float edge = HalfSize - margin;
        outside = reach > edge;
        return outside ? offset * (edge / reach) : offset;
    }
}
