/*
 * Tests ball and hinge joints for two things: the jointed points stay together, and the angles
 * stay within their limits. Single joints are swung by a starting spin, and a five-body chain
 * built with the Bone helper is thrown to the ground. Separation and angles are read after every
 * frame, since a joint that came apart or overshot for a moment could look right again at the end.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class JointTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_rod_on_a_ball_joint_swings_on_its_point_and_stops_at_the_edge_of_its_cone(float cone)
    {
        Rigidbody? rod = null;
        BallJoint? joint = null;
        using var test = new TestScene(_ =>
        {
            var gameObject = new GameObject("rod");
            gameObject.Transform.Position = new Vector3(0, 5f, 0);
            // The capsule's centre is half its length below the object's origin, so the rod hangs
            // by its upper end from the joint's point.
            gameObject.AddComponent(new CapsuleCollider { Radius = 0.05f, Height = 1f, Center = new Vector3(0, -0.5f, 0) });
            rod = gameObject.AddComponent(new Rigidbody { Mass = 2f });
            // No ConnectedBody is given, so the rod is held to a fixed point in the world.
            joint = gameObject.AddComponent(new BallJoint { ConeLimit = cone });
        });

        rod!.AngularVelocity = new Vector3(0, 0, 14f);
        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            test.Host.RunFrames(1);
            widest = MathF.Max(widest, joint!.AxisAngle);
            Assert.True(joint.Separation < 0.03f, $"the rod left its point by {joint.Separation} m");
        }

        // For a cone of 30 the widest swing must be 22 to 35 degrees, for 60 it must be 52 to 65.
        // The lower bound fails a rod that hardly swung and so never tested its limit.
        Assert.InRange(widest, cone - 8f, cone + 5f);
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis_and_only_between_its_angles()
    {
        HingeJoint? hinge = null;
        using var test = new TestScene(_ =>
        {
            var upper = new GameObject("upper");
            upper.Transform.Position = new Vector3(0, 5f, 0);
            var lower = new GameObject("lower");
            lower.Transform.SetParent(upper.Transform, false);
            lower.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            lower.AddComponent(new CapsuleCollider { Radius = 0.05f, Height = 0.5f, Center = new Vector3(0, -0.25f, 0) });
            // The spin about x is the one the hinge allows. The y and z parts are there for the
            // joint to take away.
            lower.AddComponent(new Rigidbody { Mass = 1f }).AngularVelocity = new Vector3(-8f, 3f, 4f);
            hinge = lower.AddComponent(new HingeJoint { Axis = Vector3.UnitX, MinAngle = -10f, MaxAngle = 100f });
        });

        // Both extremes start at 0, so the outer bounds below do the work: -15 and 105 allow 5
        // degrees past each limit.
        float least = 0f;
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            test.Host.RunFrames(1);
            least = MathF.Min(least, hinge!.Angle);
            most = MathF.Max(most, hinge.Angle);
            Assert.True(hinge.Separation < 0.03f);
        }

        // The shin's axis stays the hinge's: only the turn about x is left.
        var along = hinge!.Transform.TransformDirection(Vector3.UnitX);
        // The parent is not turned, so the hinge axis in the world is still x. A dot product of
        // 0.99 allows a tilt of about 8 degrees.
        Assert.True(Vector3.Dot(along, Vector3.UnitX) > 0.99f);
        Assert.InRange(least, -15f, 0f);
        Assert.InRange(most, 0f, 105f);
    }

    [Fact]
    public void A_jointed_chain_falls_as_one_body_within_its_limits_and_goes_to_sleep()
    {
        var bodies = new List<Rigidbody>();
        var joints = new List<Joint>();
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            var root = new GameObject("ragdoll");
            root.Transform.Position = new Vector3(0, 1.2f, 0);
            root.AddComponent(new CapsuleCollider { Radius = 0.15f, Height = 0.5f, Center = new Vector3(0, 0.1f, 0) });
            // All five bodies share this collision group. The thigh capsules start inside the
            // hips' capsule, and if the parts collided with one another that overlap would strain
            // the joints.
            var hips = root.AddComponent(new Rigidbody { Mass = 12f, CollisionGroup = 7 });
            bodies.Add(hips);
            foreach (float side in new[] { -0.1f, 0.1f })
            {
                var thigh = Bone(root.Transform, new Vector3(side, -0.1f, 0), 0.45f, 7f, hips);
                // Looked up by the base type, which finds the ball joint of a thigh as well as the
                // hinge of a shin.
                joints.Add(thigh.GetComponent<Joint>()!);
                bodies.Add(thigh.GetComponent<Rigidbody>()!);
                // Placed at the thigh's lower end, 0.45 below its origin, so the knee is where the
                // two capsules meet.
                var shin = Bone(thigh.Transform, new Vector3(0, -0.45f, 0), 0.45f, 4f, thigh.GetComponent<Rigidbody>(), hinge: true);
                joints.Add(shin.GetComponent<Joint>()!);
                bodies.Add(shin.GetComponent<Rigidbody>()!);
            }
        });

        // Only the hips are thrown; the legs get their motion through the joints.
        bodies[0].Velocity = new Vector3(4f, 1f, 0f);
        bodies[0].AngularVelocity = new Vector3(0, 0, -5f);
        for (int i = 0; i < 360; i++)
        {
            test.Host.RunFrames(1);
            foreach (var joint in joints)
            {
                Assert.True(joint.Separation < 0.06f, $"{joint.GameObject.Name} came {joint.Separation} m off its joint at frame {i}");
                if (joint is HingeJoint knee)
                {
                    // The hinge is set to 0 to 120 degrees, and 8 degrees of give are allowed at
                    // each end during the tumble.
                    Assert.InRange(knee.Angle, -8f, 128f);
                }
                else
                {
                    // The cone is set to 70 degrees, so this leaves 5 degrees of give.
                    Assert.True(joint.AxisAngle < 75f, $"{joint.GameObject.Name} at {joint.AxisAngle} degrees");
                }
            }
        }

        foreach (var body in bodies)
        {
            Assert.True(body.IsSleeping, $"{body.GameObject.Name} still moves at {body.Velocity.Length()} m/s");
            Assert.InRange(body.Position.Y, -0.05f, 1.5f);
        }
    }

    /// <summary>
    /// Builds one leg part whose origin is its joint: the capsule is shifted down by half its
    /// length, so it reaches from the origin to -length. That lets a caller attach the next part at
    /// -length.
    /// </summary>
    private static GameObject Bone(Transform parent, Vector3 at, float length, float mass, Rigidbody? connected, bool hinge = false)
    {
        var bone = new GameObject(hinge ? "shin" : "thigh");
        bone.Transform.SetParent(parent, false);
        bone.Transform.LocalPosition = at;
        bone.AddComponent(new CapsuleCollider { Radius = 0.07f, Height = length, Center = new Vector3(0, -length / 2f, 0) });
        bone.AddComponent(new Rigidbody { Mass = mass, CollisionGroup = 7, AngularDrag = 1f });
        if (hinge)
        {
            bone.AddComponent(new HingeJoint { ConnectedBody = connected, Axis = Vector3.UnitX, MinAngle = 0f, MaxAngle = 120f });
        }
        else
        {
            bone.AddComponent(new BallJoint { ConnectedBody = connected, ConeLimit = 70f });
        }

        return bone;
    }
}
