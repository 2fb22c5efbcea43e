/*
 * Exercises rigid bodies in small simulated scenes: compound shape and balance, kinematic bones
 * released into free fall, frozen rotation, allocation per physics step, and the debug line view.
 * Each test hands TestScene a callback that builds the objects and stores the ones it needs in
 * captured locals, then advances time through test.Host and checks the resulting state. The
 * allocation test also steps PhysicsWorld directly, with StayCounter recording that trigger
 * reports kept arriving.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void Child_colliders_make_one_compound_body_that_balances_where_its_mass_is()
    {
        // Assigned inside the scene callback, which has run by the time the constructor returns.
        // The compiler cannot see that, hence the null-forgiving marks further down.
        Rigidbody? body = null;
        BoxCollider? heavy = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            var root = new GameObject("dumbbell");
            root.Transform.Position = new Vector3(0, 3f, 0);
            body = root.AddComponent(new Rigidbody { Mass = 10f });
            var left = new GameObject("left");
            left.Transform.SetParent(root.Transform, false);
            left.Transform.LocalPosition = new Vector3(-1f, 0, 0);
            heavy = left.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
            var right = new GameObject("right");
            right.Transform.SetParent(root.Transform, false);
            right.Transform.LocalPosition = new Vector3(1f, 0, 0);
            right.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        });

        // Volumes 1 and 1/8: the centre of mass sits 7/9 of the way towards the big box.
        Assert.Equal(-7f / 9f, body!.CenterOfMass.X, 3);
        Assert.Same(body, heavy!.AttachedRigidbody);

        test.Host.RunSeconds(3);

        // The two halves do not push each other apart, and the body lands whole.
        Assert.Equal(2f, Vector3.Distance(body.Transform.GetChild(0).Position, body.Transform.GetChild(1).Position), 3);
        // The centre of mass at x = -0.78 lies over the big box's base (-1.5 to -0.5), so the body
        // rests flat on that box with its centre at half its height, 0.5. The small box hangs with
        // its underside 0.25 above the ground.
        Assert.InRange(body.Transform.GetChild(0).Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void Ragdoll_bones_kept_kinematic_with_colliders_off_follow_their_bones_then_fall_when_let_go()
    {
        var bones = new List<Rigidbody>();
        GameObject? root = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            root = new GameObject("pedestrian");
            root.Transform.Position = new Vector3(0, 0, 0);
            var parent = root.Transform;
            for (int i = 0; i < 3; i++)
            {
                var bone = new GameObject("bone" + i);
                bone.Transform.SetParent(parent, false);
                // The offset is relative to the previous bone, so the three bones stand at heights
                // 0.6, 1.2 and 1.8.
                bone.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
                bone.AddComponent(new CapsuleCollider { Radius = 0.12f, Height = 0.5f, Enabled = false });
                bones.Add(bone.AddComponent(new Rigidbody { Mass = 8f, IsKinematic = true }));
                parent = bone.Transform;
            }
        });

        test.Host.RunSeconds(0.5);
        // Only the root is moved. The last bone must arrive at (2, 1.8, 0) through the parent
        // chain, and its body must report that same place.
        root!.Transform.Position = new Vector3(2f, 0, 0);
        test.Host.RunSeconds(0.5);
        Assert.True(Vector3.Distance(new Vector3(2f, 1.8f, 0), bones[2].Position) < 1e-4f);

        // Death: every bone becomes a physics body and its collider is switched on.
        foreach (var bone in bones)
        {
            bone.IsKinematic = false;
            bone.GetComponent<CapsuleCollider>()!.Enabled = true;
        }

        test.Host.RunSeconds(3);

        // Each bone falls on its own (no joints hold them), down onto the ground or the bone below.
        for (int i = 0; i < bones.Count; i++)
        {
            // The upper bound is the bone's starting height less 0.3, so 0.3, 0.9 and 1.5: a bone
            // that stayed hanging where it was released fails.
            Assert.InRange(bones[i].Position.Y, 0.2f, (0.6f * (i + 1)) - 0.3f);
            Assert.False(bones[i].IsKinematic);
        }
    }

    [Fact]
    public void A_frozen_rotation_character_stays_upright_when_shoved_at_the_shoulder()
    {
        Rigidbody? walker = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            walker = Build.Character("walker", Vector3.Zero);
        });
        test.Host.RunSeconds(0.5);

        // The point is in world space and well above the feet, so a body that was free to turn
        // would tip over. Here the impulse may only show up as travel along x.
        walker!.AddForceAtPosition(new Vector3(300f, 0, 0), new Vector3(0, 1.6f, 0), ForceMode.Impulse);
        test.Host.RunSeconds(1);

        Assert.True(walker.Position.X > 0.5f);
        Assert.True(MathX.Angle(walker.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void The_physics_step_allocates_nothing_once_contacts_and_volumes_are_steady()
    {
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            for (int i = 0; i < 6; i++)
            {
                // Boxes stand 2 m apart and the volumes are 1.5 m wide, so each volume holds its
                // own box and touches no neighbour.
                Build.Box("box" + i, new Vector3(i * 2f, 0.5f, 0), Vector3.One);
                Build.Volume("volume" + i, new Vector3(i * 2f, 0.5f, 0), new Vector3(1.5f, 1.5f, 1.5f)).AddComponent<StayCounter>();
            }

            // The ball rolls along z = 3 and the walker moves along z = -3, both clear of the
            // volumes, which reach only 0.75 from z = 0. The step therefore has moving bodies to
            // handle without new box or volume contacts appearing.
            var rolling = Build.Ball("rolling", new Vector3(-5f, 0.5f, 3f), 0.5f);
            rolling.Velocity = new Vector3(1.5f, 0, 0);
            rolling.Drag = 0f;
            Build.Character("walker", new Vector3(0, 0, -3f)).Velocity = new Vector3(1f, 0, 0);
        });
        test.Host.RunSeconds(1);

        var world = test.Scene.GetSystem<PhysicsWorld>();
        // The counter covers the current thread only, so the steps are called directly from here.
        // The second of simulation before it lets contacts settle and buffers grow outside the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            world.FixedStep(0.02f);
        }

        // Read before the checks below, because the list and the assertions allocate memory
        // themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Six boxes on the ground and six boxes inside volumes give the 12 pairs. Without this
        // check an empty world would pass as allocation-free.
        Assert.True(world.ContactPairCount >= 12, "the scene has resting contacts and occupied volumes");
        var counters = new List<StayCounter>();
        test.Scene.FindComponents(counters);
        Assert.All(counters, c => Assert.True(c.Stays >= 100));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_debug_view_draws_every_collider_only_while_it_is_on()
    {
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Build.Volume("zone", new Vector3(5f, 1f, 0), Vector3.One);
        });
        var lines = test.Host.Runtime.DebugLines;
        test.Host.RunFrames(3);
        Assert.Empty(lines.Lines);

        lines.Enabled = true;
        test.Host.RunFrames(1);
        var colors = lines.Lines.Select(l => l.Color).Distinct().ToList();
        // Three box shapes (ground, crate and zone) with 12 edges each make 36 lines.
        Assert.Equal(36, lines.Lines.Count);
        Assert.Equal(3, colors.Count);

        test.Host.RunSeconds(2);
        var sleeping = lines.Lines.Select(l => l.Color).Distinct().ToList();
        Assert.Equal(3, sleeping.Count);
        // The crate has gone to sleep and changes colour, while the number of colours stays at
        // three. Sorting both lists the same way keeps the drawing order from deciding the
        // comparison.
        Assert.NotEqual(colors.OrderBy(c => c.R).ThenBy(c => c.B), sleeping.OrderBy(c => c.R).ThenBy(c => c.B));
    }

    private sealed class StayCounter : Component
    {
        public int Stays { get; private set; }

        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }
}
