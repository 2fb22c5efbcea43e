/*
 * Checks the conversion between Euler angles and rotations, how a child transform follows its
 * parent, and the bounds and repeatability of random draws. The rotation and random tests call
 * MathX and RandomSource directly; only the parenting test needs a TestScene, since it creates
 * objects. Rotations and places are compared within a small tolerance because they are computed in
 * floats.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Core;

public sealed class TransformAndRandomTests
{
    /// <summary>
    /// The last row uses all three turns: roll takes x to y, pitch takes y to z, and yaw takes z
    /// back to x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> KnownRotations => new()
    {
        // Euler angles, a vector, where that vector must end up.
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },

        // z first, then x, then y: roll the right axis up, pitch leaves it, yaw turns it about y.
        { new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(KnownRotations))]
    public void Euler_angles_compose_z_then_x_then_y(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        var rotated = Vector3.Transform(vector, MathX.Euler(euler));
        Assert.True(Vector3.Distance(rotated, expected) < 1e-5f, $"{euler} sent {vector} to {rotated}, not {expected}");

        // Reading the angles back gives a rotation that does the same.
        var back = MathX.Euler(MathX.ToEuler(MathX.Euler(euler)));
        // The rotations are compared and not the angles, because at a pitch of 90 different angles
        // can describe the same rotation.
        Assert.True(MathX.Angle(back, MathX.Euler(euler)) < 0.01f);
    }

    /// <summary>
    /// Results are brought into range by whole turns: -30 reads as 330, 400 as 40 and -10 as 350.
    /// </summary>
    [Theory]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, 400f, -10f, 330f, 40f, 350f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var read = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(ex, read.X, 0.01f);
        Assert.Equal(ey, read.Y, 0.01f);
        Assert.Equal(ez, read.Z, 0.01f);
    }

    [Fact]
    public void A_child_follows_its_parent_and_reparenting_keeps_the_world_place()
    {
        using var test = new TestScene(_ => { });
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // The parent's yaw of 90 turns the child's local z into world x, so (0, 0, 2) becomes (2,
        // 0, 0), and with the parent at (10, 0, 0) that makes (12, 0, 0).
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(12, 0, 0)) < 1e-5f);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 0.01f);

        // Without the false used above, the child keeps its world place, so its local position has
        // to change to (12, 0, 0).
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(12, 0, 0)) < 1e-5f);
        Assert.Same(child.Transform, test.Scene.Find("child")!.Transform);
        Assert.Null(parent.Transform.Find("child"));
    }

    [Fact]
    public void Whole_number_draws_reach_both_ends_of_a_closed_range_and_never_pass_them()
    {
        var random = new RandomSource(TestSeed.Pick(7));
        var seen = new HashSet<int>();
        // Some 200 draws fall to each of the 98 values, so an even source has practically no
        // chance of missing one. A smaller count would point to an end that is never reached.
        for (int i = 0; i < 20_000; i++)
        {
            int value = random.Range(1, 98);
            Assert.InRange(value, 1, 98);
            seen.Add(value);
        }

        Assert.Equal(98, seen.Count);
        // A range with equal ends is allowed and gives that one number.
        Assert.Equal(5, random.Range(5, 5));

        // Two sources with the same seed must give the same ten numbers, which is what makes a
        // seeded run repeatable.
        var a = new RandomSource(TestSeed.Pick(42));
        var b = new RandomSource(TestSeed.Pick(42));
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)));
    }
}
