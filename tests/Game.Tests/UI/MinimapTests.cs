/*
 * Checks that the minimap uses a picture of the city rendered in the first frame, and follows the
 * player by moving the image's UV rectangle over it instead of rendering again. Markers appear as
 * dots under "minimap_markers", placed relative to the player. The tests put the player on a
 * street, run frames so that the map catches up, and then compare UV or dot positions with world
 * positions.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class MinimapTests
{
    private static readonly Vector3 StationStreet = new(978f, 20.5f, 820f);

    [Fact]
    public void The_city_map_is_drawn_once_at_load_and_shows_the_square_round_the_player()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var map = run.Get<Camera>("minimap_camera");
        var world = run.Scene.GetSystem<RenderWorld>();
        var image = run.Get<UiImage>("minimap");

        run.RunFrames(1);
        // The list of views does not keep the first frame's entry, so the loop below has to look
        // after each frame and add up what it finds.
        Assert.Contains(world.Views, v => v.Camera == map);
        int later = 0;
        for (int i = 0; i < 30; i++)
        {
            run.RunFrames(1);
            later += world.Views.Count(v => v.Camera == map);
        }

        Assert.Equal(0, later);

        run.PlaceBody(CityActors.ManName, StationStreet);
        run.RunFrames(2);

        // The shown square's centre, read back through what the map camera's picture covers, is the player.
        var uv = image.UvRect;
        // An orthographic size is half the height of the view, so the picture covers 2 * size of
        // the world.
        float size = map.OrthographicSize;
        // UV 0.5 is the point under the camera. With uv.X at 0.6 and uv.Z at 0.1 the centre is
        // 0.65, which lies 0.15 * 2 * size along X from the camera. Z is subtracted because a
        // growing V goes towards smaller Z.
        var shown = new Vector2(
            map.Transform.Position.X + ((uv.X + (uv.Z / 2f) - 0.5f) * 2f * size),
            map.Transform.Position.Z - ((uv.Y + (uv.W / 2f) - 0.5f) * 2f * size));
        var player = run.Find(CityActors.ManName).Transform.Position;
        Assert.InRange(Vector2.Distance(shown, new Vector2(player.X, player.Z)), 0f, 0.5f);
        Assert.InRange(uv.Z * 2f * size, 100f, 200f);
    }

    [Fact]
    public void A_marker_on_any_object_is_a_dot_on_the_map_while_it_is_enabled_and_near()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.PlaceBody(CityActors.ManName, StationStreet);
        run.RunFrames(2);
        var view = run.Get<MinimapView>("minimap_camera");
        var player = run.Find(CityActors.ManName).Transform.Position;

        var near = new GameObject("sale_spot", run.Scene);
        // Half of the view's half size in the world must come out as half of the map's half size
        // on screen, which is what the range on X checks.
        near.Transform.Position = player + new Vector3(view.ViewHalfSize / 2f, 0f, 0f);
        var marker = near.AddComponent<MinimapMarker>();
        marker.Color = new Color(0.1f, 0.9f, 0.3f);
        var far = new GameObject("far_dealer", run.Scene);
        // The shown square is at most 200 units wide, so 500 units away is well outside it.
        far.Transform.Position = player + new Vector3(0f, 0f, 500f);
        far.AddComponent<MinimapMarker>();
        run.RunFrames(1);

        var dots = Dots(run);
        // Single also proves that the far marker, not yet pinned, has no active dot.
        var dot = Assert.Single(dots, d => d.GameObject.ActiveInHierarchy);
        Assert.Equal(marker.Color, dot.Color);
        Assert.InRange(dot.Rect.AnchoredPosition.X, (view.HalfSize / 2f) - 2f, (view.HalfSize / 2f) + 2f);
        Assert.InRange(MathF.Abs(dot.Rect.AnchoredPosition.Y), 0f, 2f);

        // Pinned to the edge, the far one shows at the top (north) of the map.
        far.GetComponent<MinimapMarker>()!.PinToEdge = true;
        // With the near marker disabled, the one active dot left can only be the pinned one.
        marker.Enabled = false;
        run.RunFrames(1);
        dot = Assert.Single(Dots(run), d => d.GameObject.ActiveInHierarchy);
        Assert.True(dot.Rect.AnchoredPosition.Y > view.HalfSize * 0.8f, $"the pinned dot is at {dot.Rect.AnchoredPosition}");
    }

    /// <summary>
    /// Inactive dots are included, so callers filter by ActiveInHierarchy to get those on show.
    /// </summary>
    private static List<UiImage> Dots(GameRun run)
    {
        var dots = new List<UiImage>();
        run.Find("minimap_markers").GetComponentsInChildren(dots, includeInactive: true);
        return dots;
    }
}
