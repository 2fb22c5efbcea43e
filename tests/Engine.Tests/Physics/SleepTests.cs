/*
 * Checks when resting bodies fall asleep, what wakes them and what must not. The tests build a
 * small scene, run it long enough for the bodies to come to rest, change one thing and then look
 * at IsSleeping and the positions. Kicker serves the last test: it drives a floating box from
 * FixedUpdate, either to and fro or steadily one way.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class SleepTests
{
    public enum Waker
    {
        Force,
        Velocity,
        Teleport,
        TransformMoved,
        HitByABall,
        SupportRemoved,
    }

    [Theory]
    [InlineData(Waker.Force)]
    [InlineData(Waker.Velocity)]
    [InlineData(Waker.Teleport)]
    [InlineData(Waker.TransformMoved)]
    [InlineData(Waker.HitByABall)]
    [InlineData(Waker.SupportRemoved)]
    public void A_resting_box_sleeps_and_wakes_when_something_happens_to_it(Waker waker)
    {
        Rigidbody? box = null;
        GameObject? shelf = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            // The shelf's top is at 1.5 + 0.1 = 1.6 and the box is 0.5 from centre to base, so at
            // 2.1 it starts in contact and has no drop to settle from.
            shelf = Build.StaticBox("shelf", new Vector3(0, 1.5f, 0), new Vector3(2f, 0.2f, 2f));
            box = Build.Box("box", new Vector3(0, 2.1f, 0), Vector3.One);
        });

        test.Host.RunSeconds(2);
        Assert.True(box!.IsSleeping);
        var restingAt = box.Position;
        test.Host.RunSeconds(1);
        // Compared without a tolerance: a sleeping body must not creep at all.
        Assert.Equal(restingAt, box.Position);

        switch (waker)
        {
            case Waker.Force:
                box.AddForce(new Vector3(0, 0, 200f));
                break;
            case Waker.Velocity:
                box.Velocity = new Vector3(0, 0, 3f);
                break;
            case Waker.Teleport:
                box.Position = restingAt + new Vector3(0, 1f, 0);
                break;
            case Waker.TransformMoved:
                // Moves the box through its Transform, where the case before sets the body's own
                // position; both routes have to wake it.
                box.Transform.Position = restingAt + new Vector3(0, 1f, 0);
                break;
            case Waker.HitByABall:
                // The ball's front is 0.25 m from the face of the box, which it covers in about
                // 0.025 s at 10 m/s, so it strikes within the frames run below.
                Build.Ball("ball", restingAt + new Vector3(0, 0, -1f), 0.25f, mass: 3f).Velocity = new Vector3(0, 0, 10f);
                break;
            default:
                // Nothing touches the box itself here; it has to wake because what it rested on is
                // gone.
                GameObject.Destroy(shelf);
                break;
        }

        test.Host.RunFrames(3);
        Assert.False(box.IsSleeping);
        test.Host.RunSeconds(1.5);
        Assert.NotEqual(restingAt, box.Position);
    }

    [Fact]
    public void A_sleeping_body_is_not_woken_by_a_neighbour_that_only_settles_beside_it()
    {
        Rigidbody? sleeper = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            sleeper = Build.Box("sleeper", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        test.Host.RunSeconds(2);
        Assert.True(sleeper!.IsSleeping);

        // Set down gently against its side, touching.
        var neighbour = Build.Box("neighbour", new Vector3(1.0f, 0.5f, 0), Vector3.One);
        test.Host.RunSeconds(0.5);
        Assert.True(sleeper.IsSleeping);
        test.Host.RunSeconds(2);
        Assert.True(neighbour.IsSleeping);
        Assert.Equal(0.5f, sleeper.Position.Y, 2);
    }

    [Fact]
    public void A_box_asleep_on_a_teleported_body_wakes_and_falls()
    {
        Rigidbody? table = null;
        Rigidbody? cup = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            table = Build.Box("table", new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 2f), mass: 30f);
            cup = Build.Box("cup", new Vector3(0, 1.1f, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 0.3f);
        });
        test.Host.RunSeconds(2);
        // Both must be asleep first, otherwise the cup would fall without having been woken.
        Assert.True(cup!.IsSleeping && table!.IsSleeping);

        table!.Position = new Vector3(10f, 0.5f, 0);
        test.Host.RunSeconds(1);

        // The cup is 0.2 high, so on the ground its centre is at 0.1. The drop of 1 m takes under
        // half a second, well inside the second that was run.
        Assert.InRange(cup.Position.Y, 0.05f, 0.15f);
    }
    /// <summary>
    /// Moves its floating body while it is awake: for one step now and then, to and fro, as a solver's leftover
    /// correction shakes a limb lying beside a sleeping neighbour, or steadily one way, as a slow push does.
    /// </summary>
    private sealed class Kicker : Component
    {
        public bool SameWay { get; set; }

        /// <summary>
        /// Counts only the steps in which the body was awake, as the early return comes first.
        /// </summary>
        private int _steps;

        protected internal override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            // Setting a velocity wakes a body, as the Velocity case above shows, so a kick here
            // would stop it from staying asleep.
            if (body.IsSleeping)
            {
                return;
            }

            _steps++;
            // Without SameWay, step 8 gives -0.2, step 16 gives 0.2 and so on every 16 steps, with
            // 0 between. The zero ends a kick after one step, and opposite kicks cancel out, so
            // the body stays near its place.
            float speed = SameWay ? 0.2f : _steps % 16 == 0 ? 0.2f : _steps % 16 == 8 ? -0.2f : 0f;
            body.SetVelocities(new Vector3(speed, 0f, 0f), Vector3.Zero);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_body_that_trembles_on_the_spot_falls_asleep_and_one_pushed_along_does_not(bool sameWay, bool sleeps)
    {
        Rigidbody? box = null;
        using var test = new TestScene(_ =>
        {
            box = Build.Box("limb", new Vector3(0, 0.5f, 0), Vector3.One);
            box.UseGravity = false;
            box.GameObject.AddComponent<Kicker>().SameWay = sameWay;
        });
        test.Host.RunSeconds(1);
        var from = box!.Position;
        test.Host.RunSeconds(3);

        // The steady push covers about 0.6 m in these 3 s, while the trembling box must stay
        // within 0.02 m of where it was.
        Assert.Equal(sleeps, box.IsSleeping);
        if (sleeps)
        {
            Assert.True(Vector3.Distance(from, box.Position) < 0.02f, $"trembled {Vector3.Distance(from, box.Position):0.000} m away");
        }
    }
}
