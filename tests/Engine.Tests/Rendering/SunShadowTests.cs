/*
 * Checks the sun's shadow pass: when a shadow map replaces the blobs, which casters enter it, how
 * they are grouped, and when the picture of still casters is redrawn. The render world shows its
 * work through ShadowReceiver, ShadowView and StillShadowView, which the tests read after the host
 * has run a frame. Since the views need not be set in each frame, some tests watch a whole
 * ShadowInterval. Positions and run lengths are mostly derived from RenderWorld's own constants,
 * so they follow when those change. The last test covers haze for a room's camera.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class SunShadowTests
{
    /// <summary>
    /// The last three values each take away one condition that HighQuality meets.
    /// </summary>
    public enum Setup
    {
        HighQuality,
        LowQuality,
        SunWithoutShadows,
        RoomCamera,
    }

    /// <summary>
    /// At high quality the sun draws a shadow map for the window's camera and nobody gets a blob; wherever
    /// there is no shadow map (low quality, a sun that casts none, a room's camera) the blobs are drawn instead.
    /// </summary>
    [Theory]
    [InlineData(Setup.HighQuality, true)]
    [InlineData(Setup.LowQuality, false)]
    [InlineData(Setup.SunWithoutShadows, false)]
    [InlineData(Setup.RoomCamera, false)]
    public void Sun_shadows_or_blob_shadows_follow_the_quality_and_the_place(Setup setup, bool shadowMap)
    {
        MeshRenderer? caster = null;
        BlobShadow? blob = null;
        using var test = new TestScene(_ =>
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 2f, -8f);
            // The clear mode is what tells a room's camera from one that looks outdoors; nothing
            // else differs between the two here.
            camera.Clear = setup == Setup.RoomCamera ? CameraClear.SolidColor : CameraClear.Sky;
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
            sun.CastsShadows = setup != Setup.SunWithoutShadows;
            caster = RenderWorldTests.Box(new Vector3(0f, 1f, 4f));
            blob = caster.GameObject.AddComponent<BlobShadow>();
        });
        test.Host.Runtime.QualityLevel = setup == Setup.LowQuality ? Quality.Low : Quality.High;

        var world = test.Scene.GetSystem<RenderWorld>();
        bool drewMap = false;
        // The map may be drawn in only some frames of an interval, so drewMap gathers whether any
        // frame drew it, while the receiver and the blobs must be right in each one.
        for (int i = 0; i < RenderWorld.ShadowInterval; i++)
        {
            test.Host.RunFrames(1);
            Assert.Equal(shadowMap, world.ShadowReceiver != null);
            if (world.ShadowView is { } sunView)
            {
                drewMap = true;
                Assert.True(sunView.IsShadowPass);
                Assert.NotNull(sunView.GroupOf(caster!));
            }

            // Blobs must stay away even in frames that do not redraw the map, or they would
            // flicker in between.
            Assert.Equal(shadowMap ? 0 : 1, world.Views[0].Blobs.Count);
        }

        // Also fails if a map is drawn in a setup that should have none.
        Assert.Equal(shadowMap, drewMap);
    }

    [Fact]
    public void The_suns_view_covers_the_ground_ahead_of_the_camera_and_leaves_out_what_casts_no_shadow()
    {
        MeshRenderer? ahead = null;
        MeshRenderer? behindFar = null;
        MeshRenderer? noShadow = null;
        using var test = new TestScene(_ =>
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.FarClip = 400f;
            var sun = new GameObject("sun").AddComponent<Light>();
            // The sun shines straight down, so the square it covers lies flat over the ground and
            // positions along z decide what is inside.
            sun.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            ahead = RenderWorldTests.Box(new Vector3(0f, 0f, RenderWorld.ShadowAhead));
            // The square's centre lies ahead of the camera, so twice its half extent behind the
            // camera is well outside.
            behindFar = RenderWorldTests.Box(new Vector3(0f, 0f, -(RenderWorld.ShadowHalfExtent * 2f)));

            // The sun's groups are by mesh alone: each caster its own mesh, so each one's group tells of it alone.
            behindFar.Mesh = Mesh.Sphere;
            noShadow = RenderWorldTests.Box(new Vector3(2f, 0f, RenderWorld.ShadowAhead));
            noShadow.Mesh = Mesh.Cylinder;
            // This box stands beside the one that is found, so only the flag can keep it out of
            // the sun's view.
            noShadow.CastShadows = false;
        });
        test.Host.RunFrames(1);

        var sunView = test.Scene.GetSystem<RenderWorld>().ShadowView;
        Assert.NotNull(sunView);
        Assert.NotNull(sunView.GroupOf(ahead!));
        Assert.Null(sunView.GroupOf(behindFar!));
        Assert.Null(sunView.GroupOf(noShadow!));

        // The sun's view marks nothing visible: the box far behind the camera is not seen by anyone.
        Assert.False(behindFar!.IsVisible);
    }

    [Fact]
    public void The_suns_view_draws_one_mesh_in_one_group_whatever_the_materials()
    {
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            new GameObject("sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            // The two materials look alike but are separate objects, which is enough to split the
            // boxes for the camera.
            RenderWorldTests.Box(new Vector3(-1f, 0f, RenderWorld.ShadowAhead)).SharedMaterial = new Material("red", Color.White);
            RenderWorldTests.Box(new Vector3(1f, 0f, RenderWorld.ShadowAhead)).SharedMaterial = new Material("blue", Color.White);
        });
        test.Host.RunFrames(1);

        var world = test.Scene.GetSystem<RenderWorld>();
        Assert.Equal(2, world.Views[0].OpaqueGroups.Count);
        // The same two boxes make two groups in the camera's view and one group of two in the
        // sun's.
        var group = Assert.Single(world.ShadowView!.OpaqueGroups);
        Assert.Equal(2, group.Count);
    }

    /// <summary>
    /// The still city's picture is drawn once the casters have come to rest and again only when the square
    /// moves a grid step or a still caster moves; meanwhile the moving casters alone are drawn every time.
    /// </summary>
    [Fact]
    public void The_still_casters_picture_is_drawn_again_only_when_the_square_moves_a_step_or_a_still_caster_moves()
    {
        Camera? camera = null;
        MeshRenderer? still = null;
        MeshRenderer? mover = null;
        using var test = new TestScene(_ =>
        {
            camera = new GameObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 2f, -8f);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
            still = RenderWorldTests.Box(new Vector3(0f, 1f, 4f));
            mover = RenderWorldTests.Box(new Vector3(2f, 1f, 4f));
            mover.Mesh = Mesh.Sphere;
        });
        var world = test.Scene.GetSystem<RenderWorld>();
        // Run updates these three through capture. The flags keep the latest value seen, while
        // redraws adds up until the test sets it back to 0.
        int redraws = 0;
        bool stillInPicture = false;
        bool stillWithMovers = false;
        // Steps the mover and the camera before each frame, so that the frame sees the new
        // positions. The mover shifts 0.02 each time and so never comes to rest, which is why it
        // must be missing from the still picture and present in the moving one.
        void Run(int frames, Vector3 cameraStep)
        {
            for (int i = 0; i < frames; i++)
            {
                mover!.Transform.Position += new Vector3(0f, 0f, 0.02f);
                camera!.Transform.Position += cameraStep;
                test.Host.RunFrames(1);
                // A frame in which StillShadowView is set counts as one redraw.
                if (world.StillShadowView is { } picture)
                {
                    redraws++;
                    stillInPicture = picture.GroupOf(still!) != null;
                    Assert.Null(picture.GroupOf(mover));
                }

                if (world.ShadowView is { } moving)
                {
                    // The still box may be among the movers until it counts as at rest, so this is
                    // only recorded here and asserted after the run.
                    stillWithMovers = moving.GroupOf(still!) != null;
                    Assert.NotNull(moving.GroupOf(mover));
                }
            }
        }

        // Long enough for the box to count as still, with two more intervals for its picture and a
        // later pass of movers alone.
        Run(RenderWorld.ShadowStillFrames + (2 * RenderWorld.ShadowInterval), Vector3.Zero);
        Assert.True(stillInPicture);
        Assert.False(stillWithMovers);

        // A small step that keeps to the same grid point: only the mover is drawn.
        var sunDirection = world.Sun!.Direction;
        var from = camera!.Transform.Position;
        var small = new Vector3(0.02f, 0f, 0f);
        const int SmallFrames = 20;
        // Checks the premise of the next step: 20 frames of 0.02 move the camera 0.4 in all, and
        // the snapped centre must be the same at both ends. If the constants change, this fails
        // before the redraw count can mislead.
        Assert.Equal(
            RenderWorld.ShadowCentre(from, Vector3.UnitZ, sunDirection, RenderWorld.ShadowAhead, RenderWorld.ShadowSnapStep),
            RenderWorld.ShadowCentre(from + (small * SmallFrames), Vector3.UnitZ, sunDirection, RenderWorld.ShadowAhead, RenderWorld.ShadowSnapStep));
        // Drops the redraws from the settling run, so only those caused by the small steps would
        // count.
        redraws = 0;
        Run(SmallFrames, small);
        Assert.Equal(0, redraws);

        // Three grid steps away, and a still caster moved: each draws the picture again.
        Run(RenderWorld.ShadowInterval, new Vector3(3f * RenderWorld.ShadowSnapStep, 0f, 0f));
        Assert.True(redraws > 0);
        // Reset again, so the redraws from the camera's move cannot satisfy the check on the moved
        // caster.
        redraws = 0;
        still!.Transform.Position += new Vector3(0.5f, 0f, 0f);
        // The camera step is zero this time, which leaves the caster's shift as the change under
        // test.
        Run(RenderWorld.ShadowInterval, Vector3.Zero);
        Assert.True(redraws > 0);
    }

    [Theory]
    [InlineData(Quality.High)]
    [InlineData(Quality.Low)]
    public void A_room_camera_sees_no_haze_at_either_quality(int quality)
    {
        Camera? room = null;
        using var test = new TestScene(_ =>
        {
            room = new GameObject("room").AddComponent<Camera>();
            room.FarClip = 60f;
            // As in the shadow tests, a solid clear colour makes this a room's camera.
            room.Clear = CameraClear.SolidColor;
        });
        test.Host.Runtime.QualityLevel = quality;
        test.Host.RunFrames(1);

        var world = test.Scene.GetSystem<RenderWorld>();
        // Fog stays on for the world as a whole; the room is free of haze because its view gets a
        // range that starts and ends at the largest float, beyond anything drawn.
        Assert.True(world.FogEnabled);
        Assert.Equal((float.MaxValue, float.MaxValue), world.FogRange(world.Views[0]));
    }
}
