/*
 * Moves a ball in one of four ways and checks at once that rays and sphere overlaps find it in the
 * new place and no longer in the old one. No frame is run between the move and the questions, so
 * the physics world has to notice the change by itself.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

/// <summary>Questions asked between steps see moving bodies where they are now, however they got there.</summary>
public sealed class MovingQueryTests
{
    public enum Move
    {
        ByTransform,
        ByParent,
        BySize,
        ByTheStep,
    }

    [Theory]
    [InlineData(Move.ByTransform)]
    [InlineData(Move.ByParent)]
    [InlineData(Move.BySize)]
    [InlineData(Move.ByTheStep)]
    public void Rays_and_overlaps_find_a_moving_body_where_it_is_now(Move move)
    {
        Rigidbody? ball = null;
        GameObject? carrier = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground(size: 400f);
            carrier = new GameObject("carrier");
            ball = Build.Ball("ball", new Vector3(0f, 5f, 0f), 0.5f);
            // Kinematic, so it does not fall during the frames that let the world take in its
            // first position.
            ball.IsKinematic = true;
            ball.GameObject.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        });
        test.Host.RunFrames(2);
        var world = test.Scene.GetSystem<PhysicsWorld>();
        Assert.Equal("ball", Ray(world, new Vector3(0f, 20f, 0f)));

        // Somewhere the ball was not before: 60 m along x (several cells away), or within reach by growing.
        var now = new Vector3(60f, 5f, 0f);
        switch (move)
        {
            case Move.ByTransform:
                ball!.Transform.Position = now;
                break;
            case Move.ByParent:
                // The ball keeps its offset of (0, 5, 0) from the carrier, which brings it to (60,
                // 5, 0).
                carrier!.Transform.Position = new Vector3(60f, 0f, 0f);
                break;
            case Move.BySize:
                // The centre stays at x = 0. At x = 60 a radius of 62 still reaches about 15.6
                // above and below y = 5, so the ray from y = 45 meets the ball.
                ball!.GetComponent<SphereCollider>()!.Radius = 62f;
                now = new Vector3(60f, 5f, 0f);
                break;
            case Move.ByTheStep:
                ball!.IsKinematic = false;
                ball.Transform.Position = new Vector3(0f, 5f, 0f);
                ball.Velocity = new Vector3(600f, 0f, 0f);
                // 600 m/s for 0.1 s is about 60 m. The exact place is read back, since the step
                // works it out.
                world.FixedStep(0.1f);
                now = ball.Position;
                break;
        }

        Assert.Equal("ball", Ray(world, now + new Vector3(0f, 40f, 0f)));
        var found = new List<Collider>();
        world.OverlapSphere(now, 0.2f, found);
        Assert.Contains(found, c => c.Name == "ball");
        // The grown ball still covers its old place, so only the other moves leave it empty.
        if (move != Move.BySize)
        {
            Assert.Equal("ground", Ray(world, new Vector3(0f, 20f, 0f)));
            // The list still holds the ball from the first overlap, so the call has to replace its
            // contents.
            world.OverlapSphere(new Vector3(0f, 5f, 0f), 0.2f, found);
            Assert.DoesNotContain(found, c => c.Name == "ball");
        }

        static string? Ray(PhysicsWorld world, Vector3 from) =>
            world.Raycast(from, -Vector3.UnitY, 100f, out var hit) ? hit.Collider.Name : null;
    }
}
