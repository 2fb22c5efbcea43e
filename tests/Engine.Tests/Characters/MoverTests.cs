/*
 * Runs the third-person mover on real physics and measures where the character's feet go. Most
 * tests switch off the rig's PlayerWalker and let a MoveDriver send a fixed wish every frame; the
 * key test keeps the walker, and the pedestrian test builds a second character steered by a
 * NavMeshAgent. Scenery is built in the rig's callback so it is there when the scene loads. Limits
 * on feet positions follow from the capsule's 0.3 m radius and the ground's top at 0.
 */
using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Tests.Characters;

public sealed class MoverTests
{
    /// <summary>
    /// The last value is the heading relative to the camera: with the camera at 90 degrees, D (90)
    /// must run towards 180.
    /// </summary>
    [Theory]
    [InlineData(0f, Key.W, 0f)]
    [InlineData(90f, Key.Up, 0f)]
    [InlineData(-135f, Key.W, 0f)]
    [InlineData(90f, Key.D, 90f)]
    [InlineData(0f, Key.A, -90f)]
    [InlineData(30f, Key.S, 180f)]
    public void A_held_key_runs_that_way_from_the_cameras_view_and_turns_the_character_with_it(float cameraYaw, Key key, float relative)
    {
        using var rig = new CharacterRig();
        rig.Run(0.1);
        rig.Camera.Yaw = cameraYaw;
        rig.Hold(key);

        // The turn is bounded: a tenth of a second turns at most 54 degrees of the way.
        rig.Run(0.1);
        float turned = MathF.Abs(MathX.DeltaAngle(0f, rig.Facing));
        float heading = cameraYaw + relative;
        // The 3 degrees on top of TurnSpeed x 0.1 s are slack. Cases that start out facing their
        // heading pass this check without turning.
        Assert.True(turned <= (rig.Mover.TurnSpeed * 0.1f) + 3f, $"turned {turned} degrees in 0.1 s");

        // Turning and speeding up must be over before the measured second starts, or the distance
        // would fall short of the running speed.
        rig.Run(1.5);
        var from = rig.Feet;
        rig.Run(1.0);
        var travelled = rig.Feet - from;
        // Yaw 0 is +z and yaw 90 is +x, hence sine for x and cosine for z.
        var forward = new Vector3(MathF.Sin(heading * MathX.Deg2Rad), 0f, MathF.Cos(heading * MathX.Deg2Rad));

        Assert.InRange(Vector3.Dot(travelled, forward), 4.2f, 4.6f);
        // With a unit-length forward on the ground plane, the cross product's Y is the sideways
        // distance in metres.
        Assert.True(MathF.Abs(Vector3.Cross(travelled, forward).Y) < 0.1f, $"drifted sideways: {travelled}");
        // DeltaAngle compares directions across the wrap: camera 30 with S gives a heading of 210,
        // which Facing reports as -150, a difference of 0.
        Assert.InRange(MathX.DeltaAngle(heading, rig.Facing), -2f, 2f);
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);
        Assert.InRange(rig.Animator.GetFloat("speed"), 4.2f, 4.6f);
        Assert.True(rig.Mover.IsGrounded);

        // Let go: the character stops where it is and the figure stands.
        rig.Hold(key, false);
        rig.Run(0.5);
        var stood = rig.Feet;
        rig.Run(1.0);
        Assert.True(Vector3.Distance(stood, rig.Feet) < 0.01f);
        Assert.Equal(0f, rig.Animator.GetFloat("speed"), 0.01f);
    }

    /// <summary>
    /// Up to half length the speed is 3.2 times the length (0.25 gives 0.8, 0.5 gives 1.6). Full
    /// length runs at 4.5, and crouching halves that to 2.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1.6f)]
    [InlineData(1f, false, 4.5f)]
    [InlineData(0.25f, false, 0.8f)]
    [InlineData(1f, true, 2.25f)]
    public void The_move_length_picks_the_pace_from_standing_through_walking_to_running(float length, bool crouch, float speed)
    {
        using var rig = new CharacterRig();
        // The walker would send the mover its own wish from the keys, so it is off while the
        // driver steers.
        rig.Walker.Enabled = false;
        rig.Player.AddComponent(new MoveDriver { Move = new Vector3(length, 0f, 0f), Crouch = crouch });
        rig.Run(1.5);
        float x = rig.Feet.X;
        rig.Run(2.0);
        Assert.InRange((rig.Feet.X - x) / 2f, speed * 0.95f, speed * 1.03f);
        Assert.InRange(MathX.DeltaAngle(90f, rig.Facing), -2f, 2f);
    }

    [Fact]
    public void A_wall_stops_the_character_and_a_slanted_run_slides_along_it()
    {
        // A wall across +z, its face at z = 5.
        using var rig = new CharacterRig(_ => CharacterRig.Wall("wall", new Vector3(0f, 1.5f, 5.5f), new Vector3(40f, 3f, 1f)));
        rig.Walker.Enabled = false;
        var driver = rig.Player.AddComponent(new MoveDriver { Move = Vector3.UnitZ });
        float deepest = 0f;
        for (int i = 0; i < 180; i++)
        {
            rig.Host.RunFrames(1);
            deepest = MathF.Max(deepest, rig.Feet.Z);
        }

        // The face at 5 less the 0.3 radius leaves the feet at 4.7, with 2 cm of tolerance. Taking
        // the maximum over all frames also catches a brief push into the wall.
        Assert.InRange(deepest, 4.5f, 4.72f);
        Assert.True(MathF.Abs(rig.Feet.X) < 0.05f);

        // Into the wall at 45 degrees: it runs on along the face, never through it.
        driver.Move = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        rig.Run(0.5);
        float x = rig.Feet.X;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.RunFrames(1);
            deepest = MathF.Max(deepest, rig.Feet.Z);
        }

        Assert.True(rig.Feet.X - x > 2f, $"slid only {rig.Feet.X - x} m in a second");
        Assert.True(deepest < 4.72f, $"reached z {deepest}");
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData(0.25f, 0.5f, true)]
    [InlineData(0.3f, 1f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1f, 1f, false)]
    public void A_kerb_is_stepped_onto_and_off_but_a_box_stops_the_character(float height, float pace, bool climbs)
    {
        // The obstacle runs from x = 3 to x = 7.
        using var rig = new CharacterRig(_ => CharacterRig.Wall("step", new Vector3(5f, height / 2f, 0f), new Vector3(4f, height, 10f)));
        rig.Walker.Enabled = false;
        rig.Player.AddComponent(new MoveDriver { Move = Vector3.UnitX * pace });
        float highest = 0f;
        float furthest = 0f;
        bool onTop = false;
        // Time enough for 12 m at the expected speed: about 7.5 s at 1.6 m/s and 2.7 s at 4.5 m/s.
        // The far edge is at 7 and a climber must pass 9.
        for (double t = 0; t < 12.0 / rig.Mover.SpeedFor(pace); t += rig.Host.FrameSeconds)
        {
            rig.Host.RunFrames(1);
            highest = MathF.Max(highest, rig.Feet.Y);
            furthest = MathF.Max(furthest, rig.Feet.X);
            // Everything must hold in the same frame, so flying over the kerb or brushing its edge
            // does not count as walking on it.
            onTop |= rig.Feet.X is > 4f and < 6f && MathF.Abs(rig.Feet.Y - height) < 0.03f && rig.Mover.IsGrounded;
        }

        if (climbs)
        {
            Assert.True(onTop, "never walked on top of the kerb");
            Assert.True(highest < height + 0.05f, $"bounced up to {highest}");
            Assert.True(rig.Feet.X > 9f, $"stuck at x {rig.Feet.X}");
        }
        else
        {
            // The box's face at 3 less the radius of 0.3 stops the feet at 2.7.
            Assert.InRange(furthest, 2.5f, 2.72f);
            Assert.True(highest < 0.03f, $"rose to {highest}");
        }

        // Down again on the far side, or still in front of the box: on the ground either way.
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);
        Assert.True(rig.Mover.IsGrounded);
    }

    [Fact]
    public void A_character_standing_still_falls_when_its_floor_goes()
    {
        GameObject? platform = null;
        // The platform is 1 m high around y = 1.5, so its top is at 2, where the character starts.
        using var rig = new CharacterRig(_ => platform = CharacterRig.Wall("platform", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 1f, 2f)), start: new Vector3(0f, 2f, 0f));
        rig.Run(3.0);
        Assert.InRange(rig.Feet.Y, 1.97f, 2.03f);
        Assert.True(rig.Mover.IsGrounded);

        // After three seconds of standing, the fall has to begin from rest, with no move wish to
        // set the body going.
        Component.Destroy(platform);
        rig.Run(2.0);
        Assert.InRange(rig.Feet.Y, -0.03f, 0.03f);
        Assert.True(rig.Mover.IsGrounded);
    }

    [Fact]
    public void A_pedestrian_follows_its_agents_desired_velocity_to_the_destination()
    {
        NavMeshAgent? agent = null;
        // The rig's own player starts far off at (-50, -50), out of the pedestrian's way.
        using var rig = new CharacterRig(scene =>
        {
            // Two strips joined along z = 2 form an L, so the straight line from the origin to
            // (18, 18) leaves the mesh.
            scene.GetSystem<NavMesh>().Build([
                NavPolygon.FromCorners(new Vector3(-2f, 0f, -2f), new Vector3(20f, 0f, 2f)),
                NavPolygon.FromCorners(new Vector3(16f, 0f, 2f), new Vector3(20f, 0f, 20f)),
            ]);
            var walker = new GameObject("pedestrian") { Tag = "Human" };
            walker.Transform.Position = new Vector3(0f, 0f, 0f);
            walker.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Radius = 0.3f, Height = 1.8f });
            walker.AddComponent(new Rigidbody { Mass = 70f, FreezeRotation = true });
            walker.AddComponent<ThirdPersonMover>();
            // The agent only plans: with both updates off, the mover alone moves and turns the
            // body. AgentDriver halves the desired velocity, so 1.35 becomes a move of length
            // 0.675.
            agent = walker.AddComponent(new NavMeshAgent { Speed = 1.35f, StoppingDistance = 0.3f, UpdatePosition = false, UpdateRotation = false });
            walker.AddComponent<AgentDriver>();
        }, start: new Vector3(-50f, 0f, -50f));

        rig.Run(0.1);
        Assert.True(agent!.SetDestination(new Vector3(18f, 0f, 18f)));
        var end = new Vector3(18f, 0f, 18f);
        bool cutAcross = false;
        bool arrived = rig.Host.RunUntil(
            () =>
            {
                var p = agent.Transform.Position;
                // Latched in the polled condition, so one position well inside the L's missing
                // corner is remembered until the end.
                cutAcross |= p.X < 15f && p.Z > 2.5f;
                return Vector3.Distance(p, end) < 0.6f;
            },
            30);

        Assert.True(arrived, $"stopped at {agent.Transform.Position}");
        Assert.False(cutAcross, "left the walkway to cut the corner");
        Assert.InRange(agent.Transform.Position.Y, -0.03f, 0.03f);
        rig.Run(2);
        Assert.True(Vector3.Distance(agent.Transform.Position, end) < 0.6f);
        var facing = MathX.ToEuler(agent.Transform.Rotation).Y;
        // A taut path bends at the inner corner (16, 2), and from there to (18, 18) the heading is
        // about 7 degrees.
        Assert.InRange(MathX.DeltaAngle(0f, facing), -10f, 10f);
    }
}
