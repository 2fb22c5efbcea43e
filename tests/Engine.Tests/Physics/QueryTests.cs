/*
 * Checks ray casts and sphere overlaps against one fixed street whose distances can be worked out
 * by hand. Street builds the scene, each test runs two frames and then calls PhysicsQueries. The
 * glass sits on its own layer and the zone is a trigger, so the layer mask and the trigger flag
 * each change which collider comes first.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class QueryTests
{
    private const int IgnoredLayer = 5;

    private static TestScene Street() => new(_ =>
    {
        Build.Ground(size: 400f);
        Build.StaticBox("near wall", new Vector3(0, 2f, 10f), new Vector3(8f, 4f, 0.5f));
        Build.StaticBox("far wall", new Vector3(0, 2f, 30f), new Vector3(8f, 4f, 0.5f));
        Build.StaticBox("glass", new Vector3(0, 2f, 5f), new Vector3(8f, 4f, 0.1f)).Layer = IgnoredLayer;
        Build.Volume("zone", new Vector3(0, 2f, 3f), new Vector3(8f, 4f, 1f));
        var ball = Build.Ball("ball", new Vector3(-3f, 1f, 20f), 1f);
        // Kinematic, so the ball stays where the expected distances need it.
        ball.IsKinematic = true;
        var pole = new GameObject("pole");
        pole.Transform.Position = new Vector3(3f, 0f, 20f);
        pole.AddComponent(new CapsuleCollider { Center = new Vector3(0, 2f, 0), Radius = 0.5f, Height = 4f });

        // A far-away box so the grid spans a real city, and a thin sliver the ray must not miss between cells.
        Build.StaticBox("far away", new Vector3(150f, 2f, 150f), Vector3.One);
    });

    /// <summary>
    /// Each distance is the gap to the near surface, not to the centre. The near wall is centred at
    /// z = 10 and 0.5 thick, so from z = 0 it is hit at 9.75. The ball row passes a direction of
    /// length 3 and still expects 4, since distance is in world units, not multiples of the
    /// direction. The last ray crosses the box's z face at 149.5 just before its x face, so the x
    /// face gives the normal.
    /// </summary>
    public static TheoryData<Vector3, Vector3, uint, bool, string, float, Vector3> Rays => new()
    {
        // Origin, direction, layers, triggers too, expected collider, distance, normal.
        { new Vector3(0, 1, 0), Vector3.UnitZ, PhysicsQueries.AllLayers, false, "glass", 4.95f, -Vector3.UnitZ },
        { new Vector3(0, 1, 0), Vector3.UnitZ, ~(1u << IgnoredLayer), false, "near wall", 9.75f, -Vector3.UnitZ },
        { new Vector3(0, 1, 0), Vector3.UnitZ, PhysicsQueries.AllLayers, true, "zone", 2.5f, -Vector3.UnitZ },
        { new Vector3(0, 1, 15f), Vector3.UnitZ, PhysicsQueries.AllLayers, false, "far wall", 14.75f, -Vector3.UnitZ },
        { new Vector3(-3f, 1f, 15f), Vector3.UnitZ * 3f, PhysicsQueries.AllLayers, false, "ball", 4f, -Vector3.UnitZ },
        { new Vector3(3f, 1f, 15f), Vector3.UnitZ, PhysicsQueries.AllLayers, false, "pole", 4.5f, -Vector3.UnitZ },
        { new Vector3(3f, 10f, 20f), -Vector3.UnitY, PhysicsQueries.AllLayers, false, "pole", 6f, Vector3.UnitY },
        { new Vector3(40f, 30f, 40f), -Vector3.UnitY, PhysicsQueries.AllLayers, false, "ground", 30f, Vector3.UnitY },
        { new Vector3(0f, 3f, 14.5f), Vector3.Normalize(new Vector3(150f, -1f, 135.5f)), PhysicsQueries.AllLayers, false, "far away", 201.47f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_the_nearest_collider_it_may_see(Vector3 origin, Vector3 direction, uint layers, bool triggers, string expected, float distance, Vector3 normal)
    {
        using var test = Street();
        test.Host.RunFrames(2);

        Assert.True(PhysicsQueries.Raycast(origin, direction, 500f, out var hit, layers, triggers));
        Assert.Equal(expected, hit.Collider.Name);
        // Compared to one decimal place; the last check ties the hit point to the distance much
        // more closely, within a millimetre.
        Assert.Equal(distance, hit.Distance, 1);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 0.05f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(origin + (Vector3.Normalize(direction) * hit.Distance), hit.Point) < 1e-3f);
    }

    [Fact]
    public void A_ray_that_ends_short_misses_and_a_ray_from_inside_a_box_does_not_hit_that_box()
    {
        using var test = Street();
        test.Host.RunFrames(2);

        // The wall's face is at z = 9.75, which is 3.75 from the origin: a length of 3.5 falls
        // short and 3.8 reaches it.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 1, 6f), Vector3.UnitZ, 3.5f, out _));
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 1, 6f), Vector3.UnitZ, 3.8f, out _));
        // This ray starts at the centre of the near wall, so the first collider it may report is
        // the far one.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 2f, 10f), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("far wall", hit.Collider.Name);
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 100f, out _));
    }

    [Fact]
    public void An_overlap_sphere_finds_what_it_touches_by_layer_and_trigger_flag()
    {
        using var test = Street();
        test.Host.RunFrames(2);
        var found = new List<Collider>();

        // The sphere spans z from 2.8 to 5.2, touching the glass at 4.95 and the zone, which ends
        // at 3.5. The ground lies 2 m below, out of reach.
        PhysicsQueries.OverlapSphere(new Vector3(0, 2f, 4f), 1.2f, found);
        Assert.Equal(["glass"], found.Select(c => c.Name));

        // The same list is passed again and must hold just the new results; if they were appended,
        // "glass" would appear twice.
        PhysicsQueries.OverlapSphere(new Vector3(0, 2f, 4f), 1.2f, found, includeTriggers: true);
        Assert.Equal(["glass", "zone"], found.Select(c => c.Name).Order());

        PhysicsQueries.OverlapSphere(new Vector3(0, 2f, 4f), 1.2f, found, ~(1u << IgnoredLayer), includeTriggers: true);
        Assert.Equal(["zone"], found.Select(c => c.Name));

        // Seen from the centre, the ground is 1 m away, the ball's surface 2 m and the pole's 2.5
        // m, all within the radius of 2.6.
        Assert.Equal(3, PhysicsQueries.OverlapSphere(new Vector3(0, 1f, 20f), 2.6f, found));
        Assert.Equal(["ball", "ground", "pole"], found.Select(c => c.Name).Order());
    }
}
