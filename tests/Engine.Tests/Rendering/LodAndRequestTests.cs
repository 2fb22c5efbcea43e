/*
 * Checks two choices the render world makes each frame: which mesh a renderer shows at its
 * distance, and whether a camera that renders on request gets a view. The tests build a scene, run
 * frames through the host and then read the views and their opaque groups. Meshes are told apart
 * by reference, so the group's mesh shows which form was drawn.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class LodAndRequestTests
{
    private static readonly Mesh Simple = Mesh.CreateSphere(0.5f, 4, 3);

    public enum Form
    {
        Full,
        Simple,
        None,
    }

    // The box's bounding sphere reaches 0.87 m towards the camera: distances are to its near side.
    [Theory]
    [InlineData(20f, Quality.High, Form.Full)]
    [InlineData(80f, Quality.High, Form.Simple)]
    [InlineData(200f, Quality.High, Form.None)]
    [InlineData(40f, Quality.High, Form.Full)]
    [InlineData(40f, Quality.Low, Form.Simple)]
    [InlineData(100f, Quality.Low, Form.None)]
    public void A_renderer_draws_the_form_its_distance_calls_for(float distance, int quality, Form expected)
    {
        MeshRenderer? renderer = null;
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>().FarClip = 500f;
            renderer = RenderWorldTests.Box(new Vector3(0f, 0f, distance));
            // The box is drawn up to 50 m, Simple from there, and nothing from 150 m, where the
            // mesh is null. Low quality brings both limits closer: 40 m already gives Simple and
            // 100 m nothing.
            renderer.Lods = [new MeshLod(50f, Simple), new MeshLod(150f, null)];
        });
        // Set before the first frame, so that the frame examined is culled at this level.
        test.Host.Runtime.QualityLevel = quality;
        test.Host.RunFrames(1);

        var view = test.Scene.GetSystem<RenderWorld>().Views[0];
        var drawn = view.OpaqueGroups.Select(g => g.Mesh).ToList();
        // The far clip of 500 lies beyond each tested distance, so a renderer that is not visible
        // was hidden by its null form.
        Assert.Equal(expected != Form.None, renderer!.IsVisible);
        Assert.Equal(expected == Form.Full, drawn.Contains(Mesh.Box));
        Assert.Equal(expected == Form.Simple, drawn.Contains(Simple));
    }

    [Fact]
    public void A_renderer_moving_away_switches_form_without_growing_a_group()
    {
        MeshRenderer? renderer = null;
        using var test = new TestScene(_ =>
        {
            new GameObject("camera").AddComponent<Camera>().FarClip = 500f;
            renderer = RenderWorldTests.Box(new Vector3(0f, 0f, 10f));
            renderer.Lods = [new MeshLod(50f, Simple)];
        });
        test.Host.RunFrames(1);
        renderer!.Transform.Position = new Vector3(0f, 0f, 90f);
        test.Host.RunFrames(1);

        // A single group means the box's group, empty after the move, is no longer listed.
        var group = Assert.Single(test.Scene.GetSystem<RenderWorld>().Views[0].OpaqueGroups);
        Assert.Same(Simple, group.Mesh);
        Assert.Equal(1, group.Count);
        Assert.True(group.Capacity >= 1);
    }

    [Fact]
    public void A_camera_that_renders_on_request_is_a_view_only_in_the_frame_it_was_asked_for()
    {
        Camera? map = null;
        using var test = new TestScene(_ =>
        {
            new GameObject("main").AddComponent<Camera>();
            map = new GameObject("map").AddComponent<Camera>();
            map.TargetTexture = new Texture("map", 64, 64);
            map.RenderOnRequest = true;
            RenderWorldTests.Box(new Vector3(0f, 0f, 10f));
        });
        var world = test.Scene.GetSystem<RenderWorld>();
        // The map camera is enabled and has a target, yet without a request it must stay out of
        // the views.
        test.Host.RunFrames(2);
        Assert.DoesNotContain(world.Views, v => v.Camera == map);

        map!.RequestRender();
        test.Host.RunFrames(1);
        Assert.Contains(world.Views, v => v.Camera == map);
        // Drawing uses up the request, so another picture needs another call.
        Assert.False(map.RenderRequested);

        test.Host.RunFrames(3);
        Assert.DoesNotContain(world.Views, v => v.Camera == map);
    }
}
