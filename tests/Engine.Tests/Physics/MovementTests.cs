/*
 * Pins down the ways of moving a body and how they differ. MovePosition and MoveRotation are
 * requests carried out by the next physics step, pushing or being stopped by what is in the way,
 * while setting Position or Rotation takes effect at once and touches nothing in between. The last
 * test covers forces, comparing the velocity that each ForceMode gives. Two frames are run after a
 * request so that a physics step can carry it out before the result is read.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class MovementTests
{
    [Fact]
    public void A_physics_move_of_a_kinematic_body_pushes_a_box_in_its_way_and_a_teleport_does_not()
    {
        Rigidbody? pusher = null;
        Rigidbody? inTheWay = null;
        Rigidbody? bystander = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            pusher = Build.Box("pusher", new Vector3(0, 0.5f, 0), Vector3.One);
            pusher.IsKinematic = true;
            // The faces of the two boxes are 1 m apart, so with moves of 0.08 m contact comes at
            // the 13th move.
            inTheWay = Build.Box("in the way", new Vector3(0, 0.5f, 2f), Vector3.One);
            bystander = Build.Box("bystander", new Vector3(5f, 0.5f, 2f), Vector3.One);
        });
        test.Host.RunSeconds(1);

        for (int i = 1; i <= 50; i++)
        {
            pusher!.MovePosition(new Vector3(0, 0.5f, i * 0.08f));
            test.Host.RunFrames(2);
        }

        Assert.Equal(4f, pusher!.Position.Z, 2);
        // The pusher ends at z = 4 with its front face at 4.5, so the pushed box belongs at 5 or
        // beyond; 0.1 is left as tolerance.
        Assert.True(inTheWay!.Position.Z > 4.9f, $"the box in the way is at {inTheWay.Position.Z}");

        // A teleport past the bystander jumps over it: nothing on the way is touched.
        var bystanderAt = bystander!.Position;
        // The two stops, z = 0 and z = 4, each leave 1 m between the pusher and the bystander at z
        // = 2, so only a sweep along the path could touch it.
        pusher.Position = new Vector3(5f, 0.5f, 0f);
        test.Host.RunFrames(2);
        pusher.Position = new Vector3(5f, 0.5f, 4f);
        test.Host.RunSeconds(0.5);
        Assert.Equal(bystanderAt, bystander.Position);
        Assert.Equal(new Vector3(5f, 0.5f, 4f), pusher.Position);

        // Put down right on top of a resting box, the teleported body shoves it out of the way.
        test.Host.RunSeconds(2);
        // Makes sure the box is asleep first, so the overlap created next also has to wake it.
        Assert.True(bystander.IsSleeping);
        // Half a box width of overlap. The pusher is kinematic and does not give way, so the
        // distance can only grow from 0.5 to about 1 if the bystander moves.
        pusher.Transform.Position = bystanderAt + new Vector3(0.5f, 0, 0);
        test.Host.RunSeconds(1);
        Assert.True(Vector3.Distance(bystander.Position, pusher.Position) > 0.95f, "the boxes still overlap");
    }

    [Fact]
    public void A_dynamic_body_gets_to_a_physics_move_target_in_the_next_step_unless_a_wall_is_in_the_way()
    {
        Rigidbody? walker = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            Build.StaticBox("wall", new Vector3(0, 1.5f, 3f), new Vector3(6f, 3f, 0.3f));
            walker = Build.Character("walker", Vector3.Zero);
        });
        test.Host.RunSeconds(1);

        walker!.MovePosition(new Vector3(1f, 0, 0));
        // The request alone changes nothing; the body is still at its old place until a step runs.
        Assert.Equal(Vector3.Zero, walker.Position);
        test.Host.RunFrames(2);
        Assert.True(Vector3.Distance(walker.Position, new Vector3(1f, 0, 0)) < 0.02f, $"at {walker.Position}");
        // Covering 1 m in a step of 0.02 s takes 50 m/s, which would fling the walker away if it
        // stayed in the body's velocity.
        Assert.True(walker.Velocity.Length() < 0.5f, "the move's speed is not kept afterwards");

        // Through the wall: the sweep stops it at the wall's face.
        walker.MovePosition(new Vector3(1f, 0, 6f));
        test.Host.RunFrames(2);
        // The wall's near face is at 3 - 0.15 = 2.85, and the walker's radius of 0.3 puts its
        // centre at 2.55 when it touches.
        Assert.InRange(walker.Position.Z, 2.85f - 0.3f - 0.05f, 2.85f - 0.3f + 0.02f);

        // Set directly, the body is there at once, wall or not.
        walker.Position = new Vector3(1f, 0, 6f);
        Assert.Equal(new Vector3(1f, 0, 6f), walker.Transform.Position);
        test.Host.RunSeconds(0.5);
        // Physics must accept the new place and not drag the walker back to the near side of the
        // wall.
        Assert.True(walker.Position.Z > 5.9f);
        Assert.True(MathX.Angle(walker.Rotation, Quaternion.Identity) < 0.5f, "a frozen-rotation character stays upright");
    }

    [Fact]
    public void A_rotation_set_directly_or_by_a_physics_move_turns_the_body_even_with_frozen_rotation()
    {
        Rigidbody? car = null;
        Rigidbody? walker = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            car = Build.Box("car", new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 4.2f), 1200f);
            walker = Build.Character("walker", new Vector3(5f, 0, 0));
        });
        test.Host.RunSeconds(0.5);

        car!.Rotation = MathX.Euler(0, 90, 0);
        // Read without running a frame: a rotation set directly shows on the transform
        // immediately.
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 2);
        car.MoveRotation(MathX.Euler(0, 120, 0));
        walker!.MoveRotation(MathX.Euler(0, 200, 0));
        test.Host.RunFrames(2);
        Assert.Equal(120f, car.Transform.EulerAngles.Y, 1);
        Assert.Equal(200f, walker.Transform.EulerAngles.Y, 1);
        test.Host.RunSeconds(1);
        // Checked again a second later, so that a turn which the simulation undoes or lets drift
        // is noticed.
        Assert.Equal(120f, car.Transform.EulerAngles.Y, 1);
        Assert.Equal(200f, walker.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Forces_follow_their_modes()
    {
        var bodies = new Rigidbody[4];
        using var test = new TestScene(_ =>
        {
            for (int i = 0; i < 4; i++)
            {
                bodies[i] = Build.Ball("ball" + i, new Vector3(i * 3f, 10f, 0), 0.5f, mass: 2f);
                // Without gravity, and with the balls 3 m apart, the applied push is the only
                // thing that changes their velocity.
                bodies[i].UseGravity = false;
            }
        });
        test.Host.RunFrames(1);

        bodies[0].AddForce(new Vector3(10, 0, 0), ForceMode.Force);
        bodies[1].AddForce(new Vector3(10, 0, 0), ForceMode.Acceleration);
        bodies[2].AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        bodies[3].AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        test.Host.RunFrames(2);

        // One step of 0.02 s: a force of 10 N on 2 kg, an acceleration of 10, an impulse of 10 N·s, a change of 10 m/s.
        Assert.Equal(0.1f, bodies[0].Velocity.X, 4);
        Assert.Equal(0.2f, bodies[1].Velocity.X, 4);
        Assert.Equal(5f, bodies[2].Velocity.X, 4);
        Assert.Equal(10f, bodies[3].Velocity.X, 4);

        // A push off-centre also turns the body.
        bodies[0].AddForceAtPosition(new Vector3(0, 0, 50), bodies[0].Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The offset (0.5, 0, 0) crossed with the impulse (0, 0, 50) is (0, -25, 0), hence a
        // negative spin about y. No frame is run in between, so an impulse must change the spin at
        // once.
        Assert.True(bodies[0].AngularVelocity.Y < -1f, $"spin {bodies[0].AngularVelocity}");
    }
}
