using System.Numerics;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// Plane and triangle helpers. Navigation works on the ground plane (x, z) seen from above, where a
/// positive <see cref="Side"/> means "to the left" for someone walking from a to b.
/// </summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of a, b, c on the ground plane: positive when c is left of a→b.</summary>
    public static float Side(Vector3 a, Vector3 b, Vector3 c) =>
        ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));

    public static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    public static float DistanceSquaredXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return (dx * dx) + (dz * dz);
    }

    public static bool NearlyEqualXZ(Vector3 a, Vector3 b) => DistanceSquaredXZ(a, b) < 1e-8f;

    /// <summary>The closest point of triangle a, b, c to p in space.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        float vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        float va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        float denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>The closest point of a segment to p, and how far along it lies (0 at a, 1 at b).</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return a + (ab * t);
    }

    /// <summary>
    /// Barycentric weights of p in triangle a, b, c on the ground plane; false for a triangle with no
    /// area seen from above.
    /// </summary>
    public static bool BarycentricXZ(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
    {
        float area = Side(a, b, c);
        if (MathF.Abs(area) < 1e-12f)
        {
            u = v = w = 0f;
            return false;
        }

        float inv = 1f / area;
        u = Side(b, c, p) * inv;
        v = Side(c, a, p) * inv;
        w = 1f - u - v;
        return true;
    }

    /// <summary>Where segments p→q and a→b cross on the ground plane: t along p→q, u along a→b.</summary>
    public static bool SegmentsCrossXZ(Vector3 p, Vector3 q, Vector3 a, Vector3 b, out float t, out float u)
    {
        float rx = q.X - p.X;
        float rz = q.Z - p.Z;
        float sx = b.X - a.X;
        float sz = b.Z - a.Z;
        float denom = (rx * sz) - (rz * sx);
        if (MathF.Abs(denom) < 1e-12f)
        {
            t = u = 0f;
            return false;
        }

        float qx = a.X - p.X;
        float qz = a.Z - p.Z;
        t = ((qx * sz) - (qz * sx)) / denom;
        u = ((qx * rz) - (qz * rx)) / denom;
        return true;
    }
}
