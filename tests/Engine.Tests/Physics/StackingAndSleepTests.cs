/*
 * Checks that a loosely placed stack of four boxes settles without sliding, tilting or staying
 * awake. The boxes are built with small gaps and offsets, the scene runs for five seconds, and
 * each box is compared with its ideal place.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class StackingAndSleepTests
{
    [Fact]
    public void A_stack_of_boxes_comes_to_rest_in_place_and_sleeps()
    {
        var boxes = new List<Rigidbody>();
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            for (int i = 0; i < 4; i++)
            {
                // Slightly apart and a little off-centre, as a player would drop them.
                boxes.Add(Build.Box("box" + i, new Vector3(0.03f * i, 0.5f + (i * 1.02f), 0), Vector3.One, mass: 5f));
            }
        });

        test.Host.RunSeconds(5);

        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Position;
            // Box 3 starts at 3.56 and should close the gaps below it to rest near 3.5, while
            // keeping its sideways offset of 0.09.
            Assert.InRange(p.Y, 0.5f + i - 0.04f, 0.5f + i + 0.02f);
            Assert.InRange(p.X, (0.03f * i) - 0.05f, (0.03f * i) + 0.05f);
            Assert.True(MathX.Angle(boxes[i].Rotation, Quaternion.Identity) < 2f, $"box {i} tilted");
            Assert.True(boxes[i].IsSleeping, $"box {i} is still awake with speed {boxes[i].Velocity.Length()}");
        }
    }
}
