using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class SunShadowTests
{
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

            Assert.Equal(shadowMap ? 0 : 1, world.Views[0].Blobs.Count);
        }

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
            sun.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            ahead = RenderWorldTests.Box(new Vector3(0f, 0f, RenderWorld.ShadowAhead));
            behindFar = RenderWorldTests.Box(new Vector3(0f, 0f, -(RenderWorld.ShadowHalfExtent * 2f)));

            // Groups are by mesh and material: each box its own material, so each one's group tells of it alone.
            behindFar.SharedMaterial = new Material("far", Color.White);
            noShadow = RenderWorldTests.Box(new Vector3(2f, 0f, RenderWorld.ShadowAhead));
            noShadow.SharedMaterial = new Material("glow", Color.White);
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
            room.Clear = CameraClear.SolidColor;
        });
        test.Host.Runtime.QualityLevel = quality;
        test.Host.RunFrames(1);

        var world = test.Scene.GetSystem<RenderWorld>();
        Assert.True(world.FogEnabled);
        Assert.Equal((float.MaxValue, float.MaxValue), world.FogRange(world.Views[0]));
    }
}
