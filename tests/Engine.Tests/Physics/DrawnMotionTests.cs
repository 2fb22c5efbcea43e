/*
 * Checks where bodies are drawn when frames fall between physics steps, and that turning this off
 * gives the plain physics state. Glider builds a body moving at a constant speed with a panel
 * fixed to it, and the tests compare DrawnMotion's answers from frame to frame with the distance
 * or angle the speed implies. The scene's setup callback stores the objects in captured variables,
 * which are read once the TestScene exists. Most tests switch DrawsBetweenSteps on and let the
 * scene run for a moment before they measure.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class DrawnMotionTests
{
    private const float Speed = 20f;

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void A_body_at_constant_speed_is_drawn_moving_the_same_distance_every_frame(int framesPerSecond)
    {
        Rigidbody? body = null;
        MeshRenderer? panel = null;
        // The second argument is the length of a frame in seconds, so the same motion is sampled
        // at different frame rates.
        using var test = new TestScene(_ => (body, panel) = Glider(), 1.0 / framesPerSecond);
        test.Host.Runtime.DrawsBetweenSteps = true;
        test.Host.RunSeconds(0.5);

        var steps = new List<float>();
        var lastBody = DrawnMotion.Position(body!.Transform);
        var lastPanel = panel!.DrawnWorld.Translation;
        // One second of frames. When frames and steps do not keep the same pace, the raw physics
        // position would move by unequal amounts from frame to frame, and the list of steps would
        // show it.
        for (int i = 0; i < framesPerSecond; i++)
        {
            test.Host.RunFrames(1);
            var drawn = DrawnMotion.Position(body.Transform);
            var panelAt = panel.DrawnWorld.Translation;
            steps.Add(drawn.X - lastBody.X);

            // The panel rides on the body and is drawn where the body is.
            Assert.Equal(drawn.X - lastBody.X, panelAt.X - lastPanel.X, 3);

            // Never ahead of the physics, and never more than a step behind it.
            float behind = body.Transform.Position.X - drawn.X;
            // Drawing may lag by up to the distance covered in one fixed step; the 1e-3 on both
            // sides allows for rounding.
            Assert.InRange(behind, -1e-3f, (Speed * Clock.DefaultFixedStep) + 1e-3f);
            lastBody = drawn;
            lastPanel = panelAt;
        }

        // At 60 frames a second this is 0.333 m, so the drawn steps must stay between 0.3 and
        // 0.367 m.
        float expected = Speed / framesPerSecond;
        float least = steps.Min();
        float most = steps.Max();
        Assert.True(least > 0.9f * expected && most < 1.1f * expected, $"Drawn steps from {least:F4} to {most:F4} m; {expected:F4} m expected each frame.");
    }

    [Fact]
    public void A_body_put_somewhere_else_is_drawn_there_at_once_with_no_streak_between()
    {
        Rigidbody? body = null;
        using var test = new TestScene(_ => body = Glider().Body);
        test.Host.Runtime.DrawsBetweenSteps = true;
        test.Host.RunSeconds(0.5);

        var far = new Vector3(500f, 2f, 0f);
        body!.Position = far;
        // Read before another frame has run, so the jump must reach the drawn state through the
        // assignment itself.
        Assert.Equal(far, DrawnMotion.Position(body.Transform));

        // The next frames start from the new place, not from the old one.
        for (int i = 0; i < 6; i++)
        {
            test.Host.RunFrames(1);
            // The body keeps its speed after the jump and covers at most about 2 m in these
            // frames, so x may lie between 499.99 and 502.01. A blend with the old place, some 10
            // m from the origin, would fall far below that.
            Assert.InRange(DrawnMotion.Position(body.Transform).X, far.X - 0.01f, far.X + (Speed * 0.1f) + 0.01f);
        }
    }

    [Fact]
    public void Without_drawing_between_steps_the_drawn_state_is_the_physics_state_itself()
    {
        Rigidbody? body = null;
        MeshRenderer? panel = null;
        using var test = new TestScene(_ => (body, panel) = Glider());
        // DrawsBetweenSteps is left as the scene sets it up. The values are compared without a
        // tolerance, because both sides should be the same state and not a close blend.
        for (int i = 0; i < 30; i++)
        {
            test.Host.RunFrames(1);
            Assert.Equal(body!.Transform.Position, DrawnMotion.Position(body.Transform));
            Assert.Equal(body.Transform.Rotation, DrawnMotion.Rotation(body.Transform));
            Assert.Equal(panel!.Transform.World, DrawnMotion.World(panel.Transform));
        }
    }

    [Fact]
    public void A_turning_body_is_drawn_turned_part_way_between_its_steps()
    {
        Rigidbody? body = null;
        using var test = new TestScene(_ =>
        {
            // Glider's forward speed is taken away, so that only the turn is left to measure.
            body = Glider().Body;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = new Vector3(0f, 2f, 0f);
            body.AngularDrag = 0f;
        });
        test.Host.Runtime.DrawsBetweenSteps = true;
        test.Host.RunSeconds(0.3);

        var turns = new List<float>();
        // The body has turned about 0.6 rad by now and about 1.6 rad by the end of the loop. That
        // stays below pi, so Yaw does not wrap round and plain differences are valid.
        float last = Yaw(DrawnMotion.Rotation(body!.Transform));
        for (int i = 0; i < 30; i++)
        {
            test.Host.RunFrames(1);
            float now = Yaw(DrawnMotion.Rotation(body.Transform));
            turns.Add(now - last);
            last = now;
        }

        // 2 rad/s at 60 frames a second: 0.033 rad a frame, with no frame standing still.
        Assert.All(turns, t => Assert.InRange(MathF.Abs(t), 0.03f, 0.037f));
    }

    [Fact]
    public void A_body_added_at_run_time_carries_the_renderers_below_it_between_steps()
    {
        GameObject? prop = null;
        MeshRenderer? lamp = null;
        // The prop starts with a collider but no Rigidbody, and the lamp is already its child when
        // the body is added later.
        using var test = new TestScene(_ =>
        {
            prop = new GameObject("prop");
            prop.Transform.Position = new Vector3(0f, 2f, 0f);
            prop.AddComponent(new BoxCollider { Size = Vector3.One });
            var child = new GameObject("lamp");
            child.Transform.SetParent(prop.Transform, false);
            lamp = child.AddComponent(new MeshRenderer { Mesh = Mesh.CreateBox(Vector3.One) });
        });
        test.Host.Runtime.DrawsBetweenSteps = true;
        test.Host.RunSeconds(0.2);

        // Knocked over: it gets a body and flies off; its lamp is drawn between steps with it from then on.
        var body = prop!.AddComponent(new Rigidbody { Mass = 20f, UseGravity = false, Drag = 0f });
        body.Velocity = new Vector3(Speed, 0f, 0f);
        test.Host.RunSeconds(0.3);
        var moves = new List<float>();
        float last = lamp!.DrawnWorld.Translation.X;
        for (int i = 0; i < 30; i++)
        {
            test.Host.RunFrames(1);
            moves.Add(lamp.DrawnWorld.Translation.X - last);
            last = lamp.DrawnWorld.Translation.X;
        }

        // 20 m/s at 60 frames a second is 0.333 m a frame. A lamp moved only by whole physics
        // steps could stand still in one frame and jump in another.
        Assert.All(moves, m => Assert.InRange(m, 0.9f * Speed / 60f, 1.1f * Speed / 60f));
    }

    /// <summary>
    /// Turns +Z by the rotation and measures its angle about the y axis, from +Z towards +X. No
    /// rotation gives 0 and a quarter turn gives pi / 2; the result lies between -pi and pi.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z);
    }

    /// <summary>
    /// Gravity and both kinds of drag are off, so the velocity stays as set and the expected
    /// distances are simple products. The panel sits off the body's centre, so its own world
    /// position is tested and not just a copy of the body's.
    /// </summary>
    private static (Rigidbody Body, MeshRenderer Panel) Glider()
    {
        var root = new GameObject("glider");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        root.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.5f, 2f) });
        var body = root.AddComponent(new Rigidbody { Mass = 100f, UseGravity = false, Drag = 0f, AngularDrag = 0f });
        body.Velocity = new Vector3(Speed, 0f, 0f);
        var panel = new GameObject("panel");
        panel.Transform.SetParent(root.Transform, false);
        panel.Transform.LocalPosition = new Vector3(0.5f, 0.3f, 1f);
        var renderer = panel.AddComponent(new MeshRenderer { Mesh = Mesh.CreateBox(new Vector3(0.2f, 0.2f, 0.2f)) });
        return (body, renderer);
    }
}
