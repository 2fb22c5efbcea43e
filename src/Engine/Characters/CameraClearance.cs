using System.Numerics;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Characters;

/// <summary>
/// How far a camera may sit from what it looks at before the standing world gets in the way: a few rays
/// round the lens's edge find the nearest wall, and a sphere as wide as the lens, checked where the camera
/// would end, keeps its near plane out of corners and ceilings the rays passed beside.
/// </summary>
internal static class CameraClearance
{
    /// <summary>Sideways and up-down offsets of the rays that stand in for the lens's edge.</summary>
    private static readonly Vector2[] LensOffsets = [Vector2.Zero, new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];

    private const int BisectSteps = 7;

    /// <summary>
    /// The distance from <paramref name="pivot"/> along <paramref name="outward"/> (a unit vector) that is clear,
    /// at most <paramref name="full"/> and at least <paramref name="minDistance"/>.
    /// </summary>
    public static float Clear(
        PhysicsWorld world, Vector3 pivot, Vector3 outward, float full, Rigidbody? ignore, uint layers, bool includeMoving,
        float lensRadius, float nearClip, float nearPlaneRadius, float margin, float minDistance)
    {
        minDistance = MathF.Min(minDistance, full);
        float reach = full + margin;
        float nearest = reach;
        var right = Vector3.Cross(Vector3.UnitY, outward);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(outward, right);
        for (int i = 0; i < LensOffsets.Length; i++)
        {
            var o = LensOffsets[i] * lensRadius;
            var origin = pivot + (right * o.X) + (up * o.Y);
            if (world.RaycastIgnoring(origin, outward, nearest, ignore, layers, false, out var hit, includeMoving) && hit.Distance < nearest)
            {
                nearest = hit.Distance;
            }
        }

        float distance = nearest >= reach ? full : Math.Clamp(nearest - margin, minDistance, full);

        // A wall met at a slant, or one beside the lens, can still cut the near plane (which lies nearClip
        // in front of the eye, towards the pivot): find the farthest distance where the plane is clear.
        if (!NearPlaneTouches(world, pivot, outward, distance, layers, nearClip, nearPlaneRadius))
        {
            return distance;
        }

        float low = minDistance;
        float high = distance;
        for (int i = 0; i < BisectSteps; i++)
        {
            float middle = (low + high) * 0.5f;
            if (NearPlaneTouches(world, pivot, outward, middle, layers, nearClip, nearPlaneRadius))
            {
                high = middle;
            }
            else
            {
                low = middle;
            }
        }

        return low;
    }

    private static bool NearPlaneTouches(PhysicsWorld world, Vector3 pivot, Vector3 outward, float distance, uint layers, float nearClip, float radius) =>
        world.OverlapsStanding(pivot + (outward * MathF.Max(0f, distance - nearClip)), radius, layers);
}
