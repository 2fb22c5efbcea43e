/*
 * Checks how panels pinned to points in the world share the screen: which one keeps its place,
 * which is stacked above or hidden, and when a panel shrinks. TwoPanels builds a camera at the
 * origin, one group and two anchored panels, then runs frames so that placement is done before a
 * test reads it. Tests change an anchor, its target, the group or the camera and must run another
 * frame to see the effect. A point at z = -10 lies behind the camera, which takes that panel out
 * of play.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class UiWorldPanelsTests
{
    /// <summary>
    /// With the screen 1080 high and a bottom margin of 100, the top margin sets how tall the
    /// allowed region is: 100 leaves 880, 660 leaves 320 (room for one panel of 200 but not two),
    /// 780 leaves 200 and 880 leaves 100.
    /// </summary>
    private static readonly Vector2 PanelSize = new(600f, 200f);

    private const float Side = 100f;
    private const float Bottom = 100f;

    /// <summary>Two panels over two points seen from the origin looking along +z; the first is the nearer.</summary>
    private sealed class TwoPanels : IDisposable
    {
        private readonly UiHarness _ui;

        public TwoPanels(Vector3 near, Vector3 far, float topMargin)
        {
            _ui = new UiHarness(canvas =>
            {
                var scene = canvas.GameObject.Scene;
                // The camera and the group have to exist before the panels, because Panel copies
                // both properties into the anchor it builds.
                Camera = new GameObject("eye", scene).AddComponent<Camera>();
                Group = new GameObject("panels", scene).AddComponent<UiWorldPanels>();
                Near = Panel(canvas, "near", near, topMargin);
                Far = Panel(canvas, "far", far, topMargin);
            });
            _ui.Frames(2);
        }

        public Camera Camera { get; private set; } = null!;

        public UiWorldPanels Group { get; private set; } = null!;

        public UiWorldAnchor Near { get; private set; } = null!;

        public UiWorldAnchor Far { get; private set; } = null!;

        public void Frames(int count = 1) => _ui.Frames(count);

        public static bool Shown(UiWorldAnchor anchor) => anchor.Content!.ActiveSelf;

        public void Dispose() => _ui.Dispose();

        /// <summary>
        /// The anchor sits on the outer rectangle, which stays active, and switches the stretched
        /// content inside it. If it switched its own object off, it would be hiding the very object
        /// that carries it.
        /// </summary>
        private UiWorldAnchor Panel(Canvas canvas, string name, Vector3 point, float topMargin)
        {
            var target = new GameObject(name + "_point", canvas.GameObject.Scene);
            target.Transform.Position = point;
            var rect = Ui.Rect(canvas, name, UiAnchor.BottomLeft, Vector2.Zero, PanelSize);
            // The pivot is the middle of the bottom edge, so a panel stands centred above its
            // point.
            rect.Pivot = new Vector2(0.5f, 0f);
            var content = Ui.Panel(rect, name + "_content", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White);
            // Starts hidden, so content found active later was shown by the anchor.
            content.GameObject.SetActive(false);
            var anchor = rect.GameObject.AddComponent<UiWorldAnchor>();
            anchor.Target = target.Transform;
            anchor.Camera = Camera;
            anchor.Content = content.GameObject;
            anchor.KeepOnScreen = true;
            anchor.SideMargin = Side;
            anchor.TopMargin = topMargin;
            anchor.BottomMargin = Bottom;
            anchor.Group = Group;
            return anchor;
        }
    }

    [Theory]
    // Apart on the screen: both stay where their points put them.
    [InlineData(-4f, 0f, 10f, 4f, 0f, 10f, 100f, true, false)]
    // One straight behind the other, with room above: the farther one goes just above the nearer.
    [InlineData(0f, 0f, 10f, 0f, 0f, 20f, 100f, true, true)]
    // The same from the farther side of the pair: which one moves is decided by distance, not by order.
    [InlineData(0f, 0f, 20f, 0f, 0f, 10f, 100f, true, true)]
    // Half covering each other, with the region only tall enough for one: the farther one gives way.
    [InlineData(0f, 0f, 10f, 1f, 0.5f, 20f, 660f, false, false)]
    public void The_nearer_panel_keeps_its_place_and_a_farther_one_that_would_cover_it_is_stacked_or_gives_way(
        float nx, float ny, float nz, float fx, float fy, float fz, float topMargin, bool farShown, bool farMoved)
    {
        var nearPoint = new Vector3(nx, ny, nz);
        var farPoint = new Vector3(fx, fy, fz);
        // Each point is also run with the other panel out of view, which gives the place it would
        // take by itself. Those places are the yardstick for whether a panel moved in the pair.
        using var alone = new TwoPanels(nearPoint, new Vector3(0f, 0f, -10f), topMargin);
        using var aloneFar = new TwoPanels(farPoint, new Vector3(0f, 0f, -10f), topMargin);
        using var pair = new TwoPanels(nearPoint, farPoint, topMargin);
        // Sorts the results by depth. In the third case the first panel is at 20 and the second at
        // 10, so the roles swap and the alone runs swap with them.
        var (near, far) = nz <= fz ? (pair.Near, pair.Far) : (pair.Far, pair.Near);
        var (nearAlone, farAlone) = nz <= fz ? (alone.Near, aloneFar.Near) : (aloneFar.Near, alone.Near);

        Assert.True(TwoPanels.Shown(near));
        Assert.False(near.Yielded);
        Assert.Equal(nearAlone.Placed, near.Placed);
        Assert.Equal(farShown, TwoPanels.Shown(far));
        Assert.Equal(!farShown, far.Yielded);
        Assert.True(far.InView);
        // A panel that gave way has no place worth checking, so farMoved plays no part in the last
        // case.
        if (farShown)
        {
            Assert.False(Overlap(near.Placed, far.Placed), $"{near.Placed} and {far.Placed} cover each other");
            Assert.Equal(farMoved, far.Placed != farAlone.Placed);
            // Y grows upwards here: Placed.Y is held against the bottom margin and Placed.Bottom,
            // the upper edge, against the top one. Half a unit is allowed for rounding.
            Assert.InRange(far.Placed.Bottom, 0f, 1080f - topMargin + 0.5f);
            Assert.InRange(far.Placed.Y, Bottom - 0.5f, 1080f);
        }
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    public void A_panel_of_a_lower_rank_goes_first_however_far_it_is(int nearRank, int farRank, bool nearYields)
    {
        // The same points and 320-high region as the case where the farther panel gives way, so
        // just one can show. Rank 1 against 0 makes the nearer yield; equal ranks fall back to
        // distance.
        using var pair = new TwoPanels(new Vector3(0f, 0f, 10f), new Vector3(1f, 0.5f, 20f), 660f);
        pair.Near.Rank = nearRank;
        pair.Far.Rank = farRank;
        pair.Frames();
        Assert.Equal(nearYields, pair.Near.Yielded);
        Assert.Equal(!nearYields, pair.Far.Yielded);
        Assert.Equal(!nearYields, TwoPanels.Shown(pair.Near));
        Assert.Equal(nearYields, TwoPanels.Shown(pair.Far));
    }

    [Fact]
    public void A_panel_that_gave_way_comes_back_when_the_nearer_one_goes()
    {
        using var pair = new TwoPanels(new Vector3(0f, 0f, 10f), new Vector3(1f, 0.5f, 20f), 660f);
        Assert.True(pair.Far.Yielded);
        // Switching off the target's object hides its panel, and one frame later the freed place
        // goes to the other.
        pair.Near.Target!.GameObject.SetActive(false);
        pair.Frames();
        Assert.False(TwoPanels.Shown(pair.Near));
        Assert.True(TwoPanels.Shown(pair.Far));
        Assert.False(pair.Far.Yielded);
    }

    [Fact]
    public void While_the_group_is_hidden_or_its_camera_is_off_no_panel_shows()
    {
        using var pair = new TwoPanels(new Vector3(-4f, 0f, 10f), new Vector3(4f, 0f, 10f), 100f);
        Assert.True(TwoPanels.Shown(pair.Near) && TwoPanels.Shown(pair.Far));

        bool covered = true;
        // The group asks this delegate again as frames run, so changing the captured local is
        // enough to show the panels again.
        pair.Group.Hidden = () => covered;
        pair.Frames();
        Assert.False(TwoPanels.Shown(pair.Near) || TwoPanels.Shown(pair.Far));
        // Hidden by the group is not the same as giving way to another panel, so Yielded stays
        // false.
        Assert.False(pair.Near.Yielded || pair.Far.Yielded);

        covered = false;
        pair.Frames();
        Assert.True(TwoPanels.Shown(pair.Near) && TwoPanels.Shown(pair.Far));

        // Another camera being the eye: the panels do not follow it.
        pair.Camera.GameObject.SetActive(false);
        pair.Frames();
        Assert.False(TwoPanels.Shown(pair.Near) || TwoPanels.Shown(pair.Far));
    }

    [Theory]
    [InlineData(100f, 1f)]
    // A region 200 high: the 200-high panel just fits.
    [InlineData(780f, 1f)]
    // 100 high: half size, the panel's shape kept.
    [InlineData(880f, 0.5f)]
    public void A_panel_larger_than_its_region_is_made_smaller_to_fit(float topMargin, float scale)
    {
        using var pair = new TwoPanels(new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, -10f), topMargin);
        pair.Near.FitToRegion = true;
        pair.Frames();
        // At a top margin of 880 the region is 100 high, half the panel's 200, so the width halves
        // too: 600 by 200 becomes 300 by 100.
        Assert.Equal(PanelSize.X * scale, pair.Near.Placed.Width, 2);
        Assert.Equal(PanelSize.Y * scale, pair.Near.Placed.Height, 2);
        Assert.InRange(pair.Near.Placed.Bottom, 0f, 1080f - topMargin + 0.5f);
        Assert.InRange(pair.Near.Placed.Y, Bottom - 0.5f, 1080f);
    }

    /// <summary>
    /// The comparisons are strict, so panels that merely touch along an edge do not overlap.
    /// </summary>
    private static bool Overlap(UiBounds a, UiBounds b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
