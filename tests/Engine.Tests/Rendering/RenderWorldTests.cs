/*
 * Checks what the render world puts into its views: which renderers pass culling, how they are
 * grouped and sorted, in what order cameras draw, and that repeated work allocates nothing. The
 * tests set up cameras and boxes in the TestScene callback, run frames or call Compute directly,
 * and read the resulting views. Box is the common way to make a renderer, and the level-of-detail
 * and sun shadow tests use it too. Its boxes share one mesh and one material, so they fall into
 * one group until a test gives them something else.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    /// <summary>
    /// One instance for all boxes, as grouping goes by the material object; a test that needs
    /// separate groups assigns its own materials.
    /// </summary>
    private static readonly Material Grey = new("grey", Color.Grey);

    public enum Case
    {
        InFront,
        Behind,
        PastFarClip,
        OutsideLeftEdge,
        WithinLayerDistance,
        PastLayerDistance,
        LayerMaskedOut,
        CameraDisabled,
    }

    /// <summary>
    /// Each hidden case fails for one reason only, with everything else left as in a visible case.
    /// </summary>
    [Theory]
    [InlineData(Case.InFront, true)]
    [InlineData(Case.Behind, false)]
    [InlineData(Case.PastFarClip, false)]
    [InlineData(Case.OutsideLeftEdge, false)]
    [InlineData(Case.WithinLayerDistance, true)]
    [InlineData(Case.PastLayerDistance, false)]
    [InlineData(Case.LayerMaskedOut, false)]
    [InlineData(Case.CameraDisabled, false)]
    public void A_renderer_is_visible_only_inside_an_enabled_cameras_view_and_distances(Case which, bool visible)
    {
        Camera? camera = null;
        MeshRenderer? renderer = null;
        using var test = new TestScene(_ =>
        {
            camera = new GameObject("camera").AddComponent<Camera>();
            camera.FarClip = 500f;
            // Layer 3 ends at 40 m although the far clip is 500 m; the boxes at 35 m and 45 m fall
            // on either side.
            camera.LayerCullDistances[3] = 40f;
            // The box at (-60, 0, 10) is in front of the camera but about 80 degrees off its axis,
            // so the side of the view cuts it and not a distance.
            var position = which switch
            {
                Case.Behind => new Vector3(0, 0, -10),
                Case.PastFarClip => new Vector3(0, 0, 520),
                Case.OutsideLeftEdge => new Vector3(-60, 0, 10),
                Case.WithinLayerDistance => new Vector3(0, 0, 35),
                Case.PastLayerDistance => new Vector3(0, 0, 45),
                _ => new Vector3(0, 0, 10),
            };
            renderer = Box(position);
            if (which is Case.WithinLayerDistance or Case.PastLayerDistance or Case.LayerMaskedOut)
            {
                renderer.GameObject.Layer = 3;
            }

            if (which == Case.LayerMaskedOut)
            {
                // Clears bit 3 and leaves the other layers on. The box stands at 10 m, inside its
                // layer's distance, so the mask alone hides it.
                camera.CullingMask = ~(1u << 3);
            }

            camera.Enabled = which != Case.CameraDisabled;
        });
        test.Host.RunFrames(1);

        Assert.Equal(visible, renderer!.IsVisible);
        var world = test.Scene.GetSystem<RenderWorld>();
        // A disabled camera yields no view at all, not an empty one, so the group lookup below is
        // made only when a view exists.
        Assert.Equal(which == Case.CameraDisabled ? 0 : 1, world.Views.Count);
        if (which != Case.CameraDisabled)
        {
            // The renderer's flag and its place in a group must agree, as either could be wrong by
            // itself.
            Assert.Equal(visible, world.Views[0].GroupOf(renderer) != null);
        }
    }

    [Theory]
    [InlineData(Quality.High, true)]
    [InlineData(Quality.Low, false)]
    public void Low_quality_draws_less_far(int quality, bool farBoxVisible)
    {
        MeshRenderer? far = null;
        MeshRenderer? near = null;
        using var test = new TestScene(_ =>
        {
            // The far box is inside the 300 m clip at high quality; at low quality the reach must
            // end somewhere between the two boxes.
            new GameObject("camera").AddComponent<Camera>().FarClip = 300f;
            far = Box(new Vector3(0, 0, 240));
            near = Box(new Vector3(0, 0, 100));
        });
        test.Host.Runtime.QualityLevel = quality;
        test.Host.RunFrames(1);

        Assert.Equal(farBoxVisible, far!.IsVisible);
        Assert.True(near!.IsVisible);
    }

    [Fact]
    public void Renderers_sharing_mesh_and_material_make_one_group_until_one_takes_its_own_copy()
    {
        var shared = new Material("paint", Color.White);
        var renderers = new List<MeshRenderer>();
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            for (int i = 0; i < 100; i++)
            {
                // Lays out ten columns and ten rows at one depth: box 57 goes to x 2, y 0.
                var renderer = Box(new Vector3((i % 10) - 5, (i / 10) - 5, 30));
                renderer.SharedMaterial = shared;
                renderers.Add(renderer);
            }
        });
        test.Host.RunFrames(1);
        // The view is fetched once and read again after the second frame, so the test relies on
        // the render world refreshing the same view object.
        var view = test.Scene.GetSystem<RenderWorld>().Views[0];
        var group = Assert.Single(view.OpaqueGroups);
        Assert.Equal(100, group.Count);

        // The renderer's own copy changes that one object only; the shared material still changes the rest.
        renderers[0].Material.Color = Color.Red;
        shared.Color = Color.Green;
        test.Host.RunFrames(1);

        Assert.Equal(2, view.OpaqueGroups.Count);
        // Once a renderer has its own copy, SharedMaterial returns that copy, which is why the
        // green set on the shared one does not reach it.
        Assert.Equal(Color.Red, renderers[0].SharedMaterial!.Color);
        Assert.All(renderers.Skip(1), r => Assert.Equal(Color.Green, r.SharedMaterial!.Color));
        Assert.Equal(99, view.GroupOf(renderers[1])!.Count);
        Assert.Equal(1, view.GroupOf(renderers[0])!.Count);
    }

    [Fact]
    public void Transparent_surfaces_are_kept_apart_and_ordered_farthest_first()
    {
        var glass = new Material("glass", Color.White.WithAlpha(0.4f)) { Transparent = true };
        var boxes = new List<MeshRenderer>();
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            // The distances are added in mixed order, so the expected 60, 40, 20 cannot come from
            // insertion order or its reverse.
            foreach (float z in new[] { 20f, 60f, 40f })
            {
                var box = Box(new Vector3(0, 0, z));
                box.SharedMaterial = glass;
                boxes.Add(box);
            }

            // The one opaque box shows that transparent ones are not counted in the opaque groups
            // as well.
            Box(new Vector3(2, 0, 30));
        });
        test.Host.RunFrames(1);
        var view = test.Scene.GetSystem<RenderWorld>().Views[0];

        Assert.Equal([boxes[1], boxes[2], boxes[0]], view.Transparent);
        Assert.Equal(1, Assert.Single(view.OpaqueGroups).Count);
    }

    [Fact]
    public void Opaque_groups_are_drawn_nearest_first_by_their_nearest_instance_and_ties_keep_their_order()
    {
        // The array is in the expected drawing order, so it can be compared with the groups
        // directly.
        var paints = new[] { "far-and-near", "middle", "tie-first", "tie-second" }.Select(n => new Material(n, Color.White)).ToArray();
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            // The third number is the index into paints. Paint 0 has boxes at 60 and 12 m and must
            // come first by the nearer one, ahead of paint 1 at 20 m. Paints 2 and 3 mirror each
            // other at 40 m, so only the order they were added in separates them.
            foreach (var (x, z, paint) in new[] { (0f, 60f, 0), (-2f, 40f, 2), (2f, 40f, 3), (0f, 20f, 1), (1f, 12f, 0) })
            {
                Box(new Vector3(x, 0, z)).SharedMaterial = paints[paint];
            }
        });
        test.Host.RunFrames(1);
        var view = test.Scene.GetSystem<RenderWorld>().Views[0];

        Assert.Equal(paints, view.OpaqueGroups.Select(g => g.Material));
        Assert.Equal(2, view.OpaqueGroups[0].Count);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_a_texture_camera_takes_its_textures_shape()
    {
        Camera? minimap = null;
        Camera? main = null;
        using var test = new TestScene(_ =>
        {
            main = new GameObject("main").AddComponent<Camera>();
            // The main camera is created first but has the higher depth, so creation order would
            // give the wrong result.
            main.Depth = 1;
            minimap = new GameObject("minimap").AddComponent<Camera>();
            minimap.Depth = -1;
            minimap.TargetTexture = new Texture("minimap", 256, 128);
        });
        test.Host.RunFrames(1);
        var views = test.Scene.GetSystem<RenderWorld>().Views;

        Assert.Same(minimap, views[0].Camera);
        Assert.Same(main, views[1].Camera);
        Assert.Equal((256, 128), (views[0].TargetWidth, views[0].TargetHeight));
        // With no target texture, the main camera takes the host's picture size.
        Assert.Equal((1920, 1080), (views[1].TargetWidth, views[1].TargetHeight));
    }

    [Fact]
    public void A_point_at_the_cameras_right_lands_on_the_right_of_the_picture()
    {
        // The world is left-handed: a camera turned 90° to the right looks along +x, and +z is then on its left.
        Camera? camera = null;
        using var test = new TestScene(_ =>
        {
            camera = new GameObject("camera").AddComponent<Camera>();
            camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        });
        test.Host.RunFrames(1);
        var view = test.Scene.GetSystem<RenderWorld>().Views[0];

        // For this camera the point is 10 m ahead and 3 m to the right. Dividing by W below turns
        // the transformed point into picture coordinates, with 0 in the centre and positive values
        // right and up.
        var right = Vector4.Transform(new Vector4(10, 0, -3, 1), view.ViewProjection);
        var left = Vector4.Transform(new Vector4(10, 0, 3, 1), view.ViewProjection);
        var above = Vector4.Transform(new Vector4(10, 3, 0, 1), view.ViewProjection);
        Assert.True(right.X / right.W > 0.1f);
        Assert.True(left.X / left.W < -0.1f);
        Assert.True(above.Y / above.W > 0.1f);
    }

    [Fact]
    public void Culling_and_grouping_allocate_nothing_in_the_steady_state()
    {
        var glass = new Material("glass", Color.White) { Transparent = true };
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            for (int i = 0; i < 500; i++)
            {
                // Fills 25 columns by 20 rows: box 499 goes to x 12, z 29.
                var box = Box(new Vector3((i % 25) - 12, 0, 10 + (i / 25)));
                // Ten of the 500 boxes become glass, so the sorted transparent list is exercised
                // along with the opaque groups.
                if (i % 50 == 0)
                {
                    box.SharedMaterial = glass;
                }
            }
        });
        // A long run first lets the lists and groups reach their lasting size, so the count sees
        // only the repeated work.
        test.Host.RunFrames(400);
        var world = test.Scene.GetSystem<RenderWorld>();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Compute is called directly on this thread, which leaves the rest of a frame out of
            // the thread's byte count.
            world.Compute();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void More_of_a_group_coming_into_view_allocates_nothing()
    {
        // A hundred cars' wheels behind the camera, then all of them in front: the group already holds them all.
        var wheel = new Material("wheel", Color.Grey);
        var renderers = new List<MeshRenderer>();
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            for (int i = 0; i < 100; i++)
            {
                var renderer = Box(new Vector3((i % 10) - 5, (i / 10) - 5, -30));
                renderer.SharedMaterial = wheel;
                renderers.Add(renderer);
            }
        });
        test.Host.RunFrames(3);
        var world = test.Scene.GetSystem<RenderWorld>();
        // A group with nothing in view is not listed, though the boxes behind the camera already
        // exist.
        Assert.Empty(world.Views[0].OpaqueGroups);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Step 1 brings the first 10 boxes to the front, step 2 the first 20, and so on to 100.
        // The visible count grows at each step, so storage that grew with it would show up as
        // allocated bytes.
        for (int step = 1; step <= 10; step++)
        {
            for (int i = 0; i < step * 10; i++)
            {
                var p = renderers[i].Transform.Position;
                renderers[i].Transform.Position = new Vector3(p.X, p.Y, 30);
            }

            world.Compute();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, Assert.Single(world.Views[0].OpaqueGroups).Count);
    }

    [Fact]
    public void Swapping_materials_and_switching_a_camera_off_and_on_again_allocate_nothing_once_seen()
    {
        // Brake lights swap between two shared materials; the minimap camera is switched off and on.
        var off = new Material("brake off", Color.Red);
        var on = new Material("brake on", Color.Red) { Emission = 1f };
        MeshRenderer? light = null;
        Camera? minimap = null;
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            minimap = new GameObject("minimap").AddComponent<Camera>();
            minimap.TargetTexture = new Texture("minimap", 64, 64);
            light = Box(new Vector3(0, 0, 10));
            light.SharedMaterial = off;
        });
        var world = test.Scene.GetSystem<RenderWorld>();
        // Ends in the state it starts from, with the off material and the minimap enabled, so each
        // call repeats the same two changes. The Compute in the middle is needed for the render
        // world to see the changed state at all.
        void Cycle()
        {
            light!.SharedMaterial = on;
            minimap!.Enabled = false;
            world.Compute();
            light.SharedMaterial = off;
            minimap.Enabled = true;
            world.Compute();
        }

        test.Host.RunFrames(2);
        // The first cycle stays outside the count, because it is the first time the second
        // material is seen.
        Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After the last cycle both views are back and the light is in the group of its off
        // material.
        Assert.Same(off, world.Views[1].GroupOf(light!)!.Material);
        Assert.Equal(2, world.Views.Count);
    }

    /// <summary>
    /// Callers may replace the mesh or SharedMaterial on the returned renderer to move it to
    /// another group, but should not change the Grey material itself, as the other boxes share it.
    /// </summary>
    internal static MeshRenderer Box(Vector3 position)
    {
        var box = new GameObject("box");
        box.Transform.Position = position;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.SharedMaterial = Grey;
        return renderer;
    }
}
