/*
 * Checks the contacts between pairs of collider shapes by their effect: a shape dropped on another
 * has to come to rest at the height its geometry gives. Two further tests cover cases that a
 * straight drop does not reach. One calls ContactBuffer directly to see which points survive its
 * reduction to four, and the other walks a character into the vertical edge of a building. The
 * scene tests build their objects in the TestScene callback, run the host and then read the body's
 * position.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class ShapeContactTests
{
    public enum Drop
    {
        BallOnGround,
        ScaledBallOnGround,
        ScaledBoxOnGround,
        TurnedBoxOnGround,
        TurnedBoxOnBox,
        StandingCapsuleOnGround,
        LyingCapsuleOnGround,
        BallOnBall,
        BallOnLyingCapsule,
        CapsuleAcrossCapsule,
        CapsuleAlongCapsule,
        BoxOnLyingCapsule,
    }

    /// <summary>
    /// The rest height is that of the body's position: the top of the support plus the distance
    /// from the faller's position down to its underside. The ground's top is at 0, so a ball of
    /// radius 0.5 scaled by 2 rests at 1. The bar's axis is at 2 with a radius of 0.4, so a capsule
    /// of radius 0.3 rests on it at 2.7. A standing character rests at 0 because its position is at
    /// its feet.
    /// </summary>
    [Theory]
    [InlineData(Drop.BallOnGround, 0.5f)]
    [InlineData(Drop.ScaledBallOnGround, 1f)]
    [InlineData(Drop.ScaledBoxOnGround, 0.25f)]
    [InlineData(Drop.TurnedBoxOnGround, 0.5f)]
    [InlineData(Drop.TurnedBoxOnBox, 1.5f)]
    [InlineData(Drop.StandingCapsuleOnGround, 0f)]
    [InlineData(Drop.LyingCapsuleOnGround, 0.3f)]
    [InlineData(Drop.BallOnBall, 3.5f + 0.5f)]
    [InlineData(Drop.BallOnLyingCapsule, 2f + 0.4f + 0.5f)]
    [InlineData(Drop.CapsuleAcrossCapsule, 2f + 0.4f + 0.3f)]
    [InlineData(Drop.CapsuleAlongCapsule, 2f + 0.4f + 0.3f)]
    [InlineData(Drop.BoxOnLyingCapsule, 2f + 0.4f + 0.25f)]
    public void A_dropped_shape_comes_to_rest_on_what_is_below_it(Drop drop, float restHeight)
    {
        Rigidbody? faller = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            var start = new Vector3(0, 4.5f, 0);
            switch (drop)
            {
                case Drop.BallOnGround:
                    faller = Build.Ball("faller", start, 0.5f);
                    break;
                case Drop.ScaledBallOnGround:
                    faller = Build.Ball("faller", start, 0.5f);
                    faller.Transform.LocalScale = new Vector3(2f);
                    break;
                case Drop.ScaledBoxOnGround:
                    faller = Build.Box("faller", start, Vector3.One);
                    // Only the y scale affects the rest height: a side of 1 becomes 0.5, half of
                    // which is 0.25. The uneven x and z scales show that the axes are not mixed
                    // up.
                    faller.Transform.LocalScale = new Vector3(2f, 0.5f, 3f);
                    break;
                case Drop.TurnedBoxOnGround:
                    faller = Build.Box("faller", start, Vector3.One);
                    faller.Rotation = MathX.Euler(0, 37, 0);
                    break;
                case Drop.TurnedBoxOnBox:
                    // Turned 45° on a box of its own size, the faces overlap in an octagon of eight points.
                    Build.StaticBox("stand", new Vector3(0, 0.5f, 0), Vector3.One);
                    faller = Build.Box("faller", start, Vector3.One);
                    faller.Rotation = MathX.Euler(0, 45, 0);
                    break;
                case Drop.StandingCapsuleOnGround:
                    faller = Build.Character("faller", start);
                    break;
                case Drop.LyingCapsuleOnGround:
                    faller = LyingCapsule("faller", start, 0.3f, dynamic: true, direction: 2);
                    break;
                case Drop.BallOnBall:
                    // The sphere is an offset collider on the stand: its centre is at 0.5 + 1.5 =
                    // 2 and its top at 3.5. The ball is dropped straight above that centre, so the
                    // contact gives it no sideways push to roll off.
                    Build.StaticBox("stand", new Vector3(0, 0.5f, 0), Vector3.One).AddComponent(new SphereCollider { Center = new Vector3(0, 1.5f, 0), Radius = 1.5f });
                    faller = Build.Ball("faller", new Vector3(0, 5f, 0), 0.5f);
                    break;
                case Drop.BallOnLyingCapsule:
                    LyingCapsule("bar", new Vector3(0, 2f, 0), 0.4f, dynamic: false, direction: 0);
                    faller = Build.Ball("faller", start, 0.5f);
                    break;
                case Drop.CapsuleAcrossCapsule:
                    LyingCapsule("bar", new Vector3(0, 2f, 0), 0.4f, dynamic: false, direction: 0);
                    faller = LyingCapsule("faller", start, 0.3f, dynamic: true, direction: 2);
                    break;
                case Drop.CapsuleAlongCapsule:
                    LyingCapsule("bar", new Vector3(0, 2f, 0), 0.4f, dynamic: false, direction: 0);
                    faller = LyingCapsule("faller", start, 0.3f, dynamic: true, direction: 0);
                    break;
                default:
                    LyingCapsule("bar", new Vector3(0, 2f, 0), 0.4f, dynamic: false, direction: 0);
                    faller = Build.Box("faller", start, new Vector3(3f, 0.5f, 0.6f));
                    break;
            }
        });

        test.Host.RunSeconds(4);

        // The band allows 3 cm of sinking but only 1 cm of hovering. The speed check rules out a
        // body that merely passes through the right height.
        Assert.InRange(faller!.Position.Y, restHeight - 0.03f, restHeight + 0.01f);
        Assert.True(faller.Velocity.Length() < 0.05f, $"still moving at {faller.Velocity}");
    }

    [Fact]
    public void A_wide_contact_patch_is_cut_to_four_points_even_when_the_rest_lie_to_one_side()
    {
        // A long car floor clipped against a kerb: the deepest and the farthest point are neighbours on the patch.
        var contacts = new ContactBuffer();
        // Point 0 is made the deepest below and point 1 is the farthest from it, at a squared
        // distance of 26 against 20 for point 2. The other four all lie on the same side of the
        // line between those two, so a search for one extreme on each side finds nothing on the
        // other.
        Vector3[] patch = [new(0, 0, 0), new(5, 0, 1), new(4, 0, 2), new(0, 0, 2), new(-1, 0, 1), new(2, 0, 2.2f)];
        for (int i = 0; i < patch.Length; i++)
        {
            contacts.Add(patch[i], Vector3.UnitY, i == 0 ? -0.05f : -0.01f);
        }

        contacts.ReduceToFour();

        Assert.Equal(4, contacts.Count);
        // Take limits the check to the points that Count declares valid.
        var kept = contacts.Positions.Take(4).ToList();
        Assert.Contains(patch[0], kept);
        Assert.Contains(patch[1], kept);
        // A point kept twice would still give a count of four, but would support the body at fewer
        // places.
        Assert.Equal(4, kept.Distinct().Count());
    }

    [Fact]
    public void A_character_pushed_into_a_building_corner_stays_outside_both_walls()
    {
        Rigidbody? walker = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            Build.StaticBox("building", new Vector3(5f, 5f, 5f), new Vector3(6f, 10f, 6f));
            walker = Build.Character("walker", new Vector3(0, 0, 0));
        });

        for (int i = 0; i < 150; i++)
        {
            // The push is renewed before each frame because contact with the walls takes speed
            // away. The vertical part is carried over, so that falling and ground contact still
            // act on the walker.
            walker!.Velocity = new Vector3(2f, walker.Velocity.Y, 2f);
            test.Host.RunFrames(1);
        }

        // The corner edge nearest to the walker is at (2, 2); the capsule's radius keeps it back along the diagonal.
        float along = (walker!.Position.X + walker.Position.Z) / MathF.Sqrt(2f);
        // The edge is 2.83 from the origin along the diagonal, so a capsule of radius 0.3 should
        // stop with its axis at about 2.53. The accepted range is 2.48 to 2.55.
        float corner = 2f * MathF.Sqrt(2f);
        Assert.InRange(along, corner - 0.3f - 0.05f, corner - 0.3f + 0.02f);
        Assert.InRange(walker.Position.Y, -0.02f, 0.02f);
    }

    /// <summary>
    /// Directions 0 and 2 both lay the capsule flat, along different horizontal axes, so its
    /// underside is one radius below its position. Without a body it is a fixed support and there
    /// is nothing to return, hence the null.
    /// </summary>
    private static Rigidbody? LyingCapsule(string name, Vector3 position, float radius, bool dynamic, int direction)
    {
        var capsule = new GameObject(name);
        capsule.Transform.Position = position;
        capsule.AddComponent(new CapsuleCollider { Radius = radius, Height = 3f, Direction = direction });
        return dynamic ? capsule.AddComponent(new Rigidbody()) : null;
    }
}
