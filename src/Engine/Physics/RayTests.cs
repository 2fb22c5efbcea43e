/*
 * Finds the distance along a ray to the first point where it enters a box, sphere or capsule, and
 * the outward surface normal there. Ray picks the routine by shape kind; RayCapsule also calls
 * RaySphere for its two round ends. The methods share no state, and a start inside the shape
 * counts as a miss. The sphere formula takes direction to be of unit length, so callers must pass
 * it normalised for distances to be right.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>Where a ray first enters a shape. A ray that starts inside a shape does not hit it.</summary>
internal static class RayTests
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Ray(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Any kind other than Box or Sphere is treated as a capsule, so a new kind needs its own
        // arm here.
        return shape.Kind switch
        {
            ShapeKind.Box => RayBox(shape, origin, direction, maxDistance, out distance, out normal),
            ShapeKind.Sphere => RaySphere(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal),
            _ => RayCapsule(shape, origin, direction, maxDistance, out distance, out normal),
        };
    }

    /// <summary>The slab test in the box's own axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var o = box.ToLocal(origin);
        // Only turned, not shifted, because a direction has no position.
        var dir = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        float tMin = float.MinValue;
        float tMax = float.MaxValue;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Component(o, i);
            float di = Geometry.Component(dir, i);
            float h = box.Half(i);
            // Nearly parallel to this pair of faces: dividing would blow up, so the ray misses if
            // it runs outside them, and otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h || oi > h)
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / di;
            float t1 = (-h - oi) * inv;
            float t2 = (h - oi) * inv;
            // Moving up the axis, the ray enters by the negative face. With h = 1, oi = 3 and di =
            // -1, t1 = 4 and t2 = 2, so they swap and the normal points to the positive side.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }

            // The ray is inside the box only while it is between all the face pairs, from the
            // latest entry to the earliest exit.
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // A negative entry means the ray starts inside or the box lies behind; no entry axis means
        // the direction was close to zero.
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance)
        {
            return false;
        }

        distance = tMin;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var m = origin - center;
        float c = m.LengthSquared() - (radius * radius);
        if (c <= 0f)
        {
            return false;
        }

        float b = Vector3.Dot(m, direction);
        // Outside the sphere and heading away from its centre.
        if (b > 0f)
        {
            return false;
        }

        float disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        // The smaller root is the near side. From 5 away straight at a radius of 1: c = 24, b =
        // -5, disc = 1, t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = Vector3.Normalize(origin + (direction * t) - center);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayCapsule(in WorldShape capsule, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var p0 = capsule.P0;
        var p1 = capsule.P1;
        float r = capsule.Radius;
        // Tested against the whole capsule first, since a ray starting in the middle could
        // otherwise hit an end sphere from within.
        if (Vector3.DistanceSquared(Geometry.ClosestOnSegment(p0, p1, origin), origin) <= r * r)
        {
            return false;
        }

        bool hit = false;
        // Shrinks with each hit, so later tests can only replace it with one no farther away.
        float best = maxDistance;
        var axis = p1 - p0;
        float length = axis.Length();
        if (length > 1e-6f)
        {
            axis /= length;

            // The side: the ray against an endless cylinder, kept where it falls between the ends.
            var m = origin - p0;
            var dPerp = direction - (axis * Vector3.Dot(direction, axis));
            var mPerp = m - (axis * Vector3.Dot(m, axis));
            float a = dPerp.LengthSquared();
            float b = Vector3.Dot(mPerp, dPerp);
            float c = mPerp.LengthSquared() - (r * r);
            // A ray along the axis never crosses the side, and only the end spheres can stop it.
            if (a > 1e-12f)
            {
                float disc = (b * b) - (a * c);
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f && t <= best)
                    {
                        var point = origin + (direction * t);
                        float along = Vector3.Dot(point - p0, axis);
                        if (along >= 0f && along <= length)
                        {
                            best = t;
                            normal = Vector3.Normalize(point - (p0 + (axis * along)));
                            hit = true;
                        }
                    }
                }
            }
        }

        if (RaySphere(p0, r, origin, direction, best, out float t0, out var n0))
        {
            best = t0;
            normal = n0;
            hit = true;
        }

        if (RaySphere(p1, r, origin, direction, best, out float t1, out var n1))
        {
            best = t1;
            normal = n1;
            hit = true;
        }

        // On a miss this is maxDistance, not 0 as in the other tests, so use it only when the
        // result is true.
        distance = best;
        return hit;
    }
}
