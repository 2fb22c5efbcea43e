/*
 * Checks what collision reports carry and how colliders attach to a body that appears or
 * disappears while the scene runs. ContactLog components collect the reports of a car hitting a
 * walker, and the test then picks out single entries by name or tag. FallsWhenHit reacts to such a
 * report by giving its own object a body. The last test adds and destroys a body from outside and
 * follows the colliders through both changes.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class CollisionReportTests
{
    [Fact]
    public void Both_sides_hear_of_a_hit_once_with_the_other_ones_tag_and_speed()
    {
        ContactLog? carLog = null;
        ContactLog? walkerLog = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            // The car's shape sits on a child object: reports reach the body's object as well.
            var car = new GameObject("car") { Tag = "Vehicle" };
            car.Transform.Position = new Vector3(0, 0.7f, -6f);
            var chassis = Build.StaticBox("chassis", Vector3.Zero, new Vector3(1.8f, 1.4f, 4.2f), tag: "Vehicle");
            chassis.Transform.SetParent(car.Transform, false);
            car.AddComponent(new Rigidbody { Mass = 1200f }).Velocity = new Vector3(0, 0, 12f);
            carLog = car.AddComponent<ContactLog>();
            var walker = Build.Character("walker", Vector3.Zero, tag: "Human");
            walkerLog = walker.GameObject.AddComponent<ContactLog>();
        });

        test.Host.RunSeconds(1.5);

        // Assert.Single fails on no match as well as on two, so a repeated report of the same hit
        // is caught too.
        var hit = Assert.Single(walkerLog!.Collisions, c => c.GameObject.Name == "chassis");
        Assert.Equal("Vehicle", hit.Tag);
        // The car starts at 12 m/s and may lose some speed on the ground before it arrives, which
        // is why a range is accepted. The walker stands still, so the relative speed falls in the
        // same range.
        Assert.InRange(hit.OtherVelocity.Z, 9f, 12f);
        Assert.InRange(hit.RelativeVelocity.Z, 9f, 12f);
        Assert.True(hit.Normal.Z > 0.9f, "the walker is pushed away from the car");
        Assert.Same(hit.Collider.AttachedRigidbody, hit.Rigidbody);

        var seen = Assert.Single(carLog!.Collisions, c => c.Tag == "Human");
        // The impact itself sets the walker moving, so an exact zero shows that the report holds
        // the speed from before the hit.
        Assert.Equal(Vector3.Zero, seen.OtherVelocity);
        // The same contact seen from the car: the normal points back along -z, opposite to the one
        // the walker received.
        Assert.True(seen.Normal.Z < -0.9f);

        // The car's own landing on the ground was reported once, with no speed for the static ground.
        var ground = Assert.Single(carLog.Collisions, c => c.GameObject.Name == "ground");
        Assert.Equal(Vector3.Zero, ground.OtherVelocity);
    }

    [Fact]
    public void A_prop_given_a_body_when_a_vehicle_hits_it_falls_over_and_is_pushed()
    {
        GameObject? prop = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            prop = Build.StaticBox("bin", new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f));
            prop.AddComponent<FallsWhenHit>();
            // The car's front starts at z = -2.9 and the bin's near face is at -0.25, so at 10 m/s
            // they meet after roughly a quarter of a second, leaving most of the run for the push.
            var car = Build.Box("car", new Vector3(0, 0.7f, -5f), new Vector3(1.8f, 1.4f, 4.2f), mass: 1200f, tag: "Vehicle");
            car.Velocity = new Vector3(0, 0, 10f);
        });

        test.Host.RunSeconds(2);

        var body = prop!.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.Same(body, prop.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(prop.Transform.Position.Z > 1f, "the prop stayed where it stood");
        // A bin lying on its side has its centre at about 0.25 and a standing one at 0.6, so 0.1
        // is passed only by sinking.
        Assert.True(prop.Transform.Position.Y > 0.1f, "the prop fell through the ground");
    }

    [Fact]
    public void A_body_added_at_run_time_falls_with_the_colliders_already_on_it_and_below_it()
    {
        GameObject? crate = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            crate = Build.StaticBox("crate", new Vector3(0, 3f, 0), Vector3.One);
            // The lid's centre is 3 + 0.5 + 0.1 = 3.6, which puts its underside exactly on top of
            // the crate.
            var lid = Build.StaticBox("lid", new Vector3(0, 3.6f, 0), new Vector3(1f, 0.2f, 1f));
            lid.Transform.SetParent(crate.Transform);
        });

        test.Host.RunSeconds(1);
        // With no body yet, a second of simulation must leave the crate hanging in the air.
        Assert.Equal(3f, crate!.Transform.Position.Y, 3);

        var body = crate.AddComponent<Rigidbody>();
        test.Host.RunSeconds(2);

        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Same(body, crate.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // Taking the body away again leaves the colliders standing where they are, static.
        Component.Destroy(body);
        test.Host.RunSeconds(0.5);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Taken only after the body is gone, so the exact comparison below covers a stretch with
        // nothing but static colliders.
        var landed = crate.Transform.Position;
        test.Host.RunSeconds(0.5);
        Assert.Equal(landed, crate.Transform.Position);
    }

    /// <summary>A street prop that gets a physics body at its first hit by a vehicle.</summary>
    private sealed class FallsWhenHit : Component
    {
        protected internal override void OnCollisionEnter(Collision collision)
        {
            // The tag test ignores contacts such as the ground, and the null test keeps a later
            // vehicle hit from adding a second body.
            if (collision.Tag == "Vehicle" && GetComponent<Rigidbody>() == null)
            {
                GameObject.AddComponent(new Rigidbody { Mass = 20f });
            }
        }
    }
}
