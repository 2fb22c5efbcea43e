/*
 * Supplies the value-type matrix and stateless geometry maths for the physics. Tensors can be
 * built with Diagonal or ParallelAxis, summed with +, turned into another frame by Rotated using a
 * matrix from FromRotation, then inverted. The segment, tangent and box helpers work on plain
 * vectors. Results depend on the arguments alone and nothing is cached, so calls need no set
 * order. Near-singular matrices and near-zero-length segments take explicit fallback branches
 * instead of dividing by almost nothing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>A 3×3 matrix for inertia tensors, acting on column vectors (<c>M * v</c>).</summary>
internal struct Mat3
{
    /// <summary>
    /// The first digit is the row and the second the column; the products below depend on that
    /// layout.
    /// </summary>
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Mat3 Zero => default;

    public static Mat3 Identity => Diagonal(Vector3.One);

    /// <summary>
    /// Entries not named here stay zero, as a new struct starts zeroed.
    /// </summary>
    public static Mat3 Diagonal(Vector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };

    /// <summary>The rotation matrix whose columns are the rotated x, y and z axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mat3 FromRotation(Quaternion q)
    {
        // Rotating the three unit axes gives the matrix columns directly. The quaternion must be
        // unit length, or the result is not a pure rotation.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        return new Mat3
        {
            M11 = x.X, M12 = y.X, M13 = z.X,
            M21 = x.Y, M22 = y.Y, M23 = z.Y,
            M31 = x.Z, M32 = y.Z, M33 = z.Z,
        };
    }

    /// <summary>
    /// For a rotation matrix the transpose is also the inverse, which Rotated uses to go back to
    /// the inner frame without calling Inverted.
    /// </summary>
    public readonly Mat3 Transposed() => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    public static Vector3 operator *(in Mat3 m, Vector3 v) => new(
        (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z),
        (m.M21 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z),
        (m.M31 * v.X) + (m.M32 * v.Y) + (m.M33 * v.Z));

    /// <summary>
    /// Order matters: (a * b) * v equals a * (b * v), so b acts on the vector first.
    /// </summary>
    public static Mat3 operator *(in Mat3 a, in Mat3 b) => new()
    {
        M11 = (a.M11 * b.M11) + (a.M12 * b.M21) + (a.M13 * b.M31),
        M12 = (a.M11 * b.M12) + (a.M12 * b.M22) + (a.M13 * b.M32),
        M13 = (a.M11 * b.M13) + (a.M12 * b.M23) + (a.M13 * b.M33),
        M21 = (a.M21 * b.M11) + (a.M22 * b.M21) + (a.M23 * b.M31),
        M22 = (a.M21 * b.M12) + (a.M22 * b.M22) + (a.M23 * b.M32),
        M23 = (a.M21 * b.M13) + (a.M22 * b.M23) + (a.M23 * b.M33),
        M31 = (a.M31 * b.M11) + (a.M32 * b.M21) + (a.M33 * b.M31),
        M32 = (a.M31 * b.M12) + (a.M32 * b.M22) + (a.M33 * b.M32),
        M33 = (a.M31 * b.M13) + (a.M32 * b.M23) + (a.M33 * b.M33),
    };

    public static Mat3 operator +(in Mat3 a, in Mat3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Mat3 operator *(in Mat3 a, float k) => new()
    {
        M11 = a.M11 * k, M12 = a.M12 * k, M13 = a.M13 * k,
        M21 = a.M21 * k, M22 = a.M22 * k, M23 = a.M23 * k,
        M31 = a.M31 * k, M32 = a.M32 * k, M33 = a.M33 * k,
    };

    /// <summary>R · this · Rᵀ: a tensor given in a rotated frame, expressed in the outer frame.</summary>
    public readonly Mat3 Rotated(in Mat3 r) => r * this * r.Transposed();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly Mat3 Inverted()
    {
        // Cofactors of the first row serve twice: they expand the determinant and, transposed,
        // become the first column of the inverse. Diagonal (2, 4, 5) gives c11 = 20 and det = 40,
        // so M11 = 20 / 40 = 0.5.
        float c11 = (M22 * M33) - (M23 * M32);
        float c12 = (M23 * M31) - (M21 * M33);
        float c13 = (M21 * M32) - (M22 * M31);
        float det = (M11 * c11) + (M12 * c12) + (M13 * c13);
        if (MathF.Abs(det) < 1e-20f)
        {
            // A matrix with no usable inverse, such as one with an axis masked out, gives all
            // zeros, so multiplying by the result yields no motion on any axis, not infinities.
            return Zero;
        }

        float inv = 1f / det;
        return new Mat3
        {
            M11 = c11 * inv,
            M12 = ((M13 * M32) - (M12 * M33)) * inv,
            M13 = ((M12 * M23) - (M13 * M22)) * inv,
            M21 = c12 * inv,
            M22 = ((M11 * M33) - (M13 * M31)) * inv,
            M23 = ((M13 * M21) - (M11 * M23)) * inv,
            M31 = c13 * inv,
            M32 = ((M12 * M31) - (M11 * M32)) * inv,
            M33 = ((M11 * M22) - (M12 * M21)) * inv,
        };
    }

    /// <summary>Zeroes the rows and columns of the axes whose mask entry is 0 (frozen rotation axes).</summary>
    public readonly Mat3 Masked(Vector3 mask) => new()
    {
        M11 = M11 * mask.X * mask.X, M12 = M12 * mask.X * mask.Y, M13 = M13 * mask.X * mask.Z,
        M21 = M21 * mask.Y * mask.X, M22 = M22 * mask.Y * mask.Y, M23 = M23 * mask.Y * mask.Z,
        M31 = M31 * mask.Z * mask.X, M32 = M32 * mask.Z * mask.Y, M33 = M33 * mask.Z * mask.Z,
    };

    /// <summary>The shift of an inertia tensor to a point <paramref name="r"/> away (the parallel-axis term).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mat3 ParallelAxis(float mass, Vector3 r)
    {
        // Computes mass · (|r|² · identity − r·rᵀ). With mass 3 and r = (0, 2, 0), M11 and M33 are
        // 12 and M22 is 0, since a shift along an axis adds nothing about that axis.
        float rr = r.LengthSquared();
        return new Mat3
        {
            M11 = mass * (rr - (r.X * r.X)), M12 = -mass * r.X * r.Y, M13 = -mass * r.X * r.Z,
            M21 = -mass * r.Y * r.X, M22 = mass * (rr - (r.Y * r.Y)), M23 = -mass * r.Y * r.Z,
            M31 = -mass * r.Z * r.X, M32 = -mass * r.Z * r.Y, M33 = mass * (rr - (r.Z * r.Z)),
        };
    }
}

/// <summary>Geometry helpers shared by contacts, queries and wheels.</summary>
internal static class Geometry
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            // Ends less than about 1e-6 apart count as one point, which avoids dividing by a
            // vanishing length.
            return a;
        }

        // The fraction along a-b of p's projection, clamped to the ends: for a 4-long segment, a
        // point projecting to 5 gives 20 / 16 = 1.25, clamped to 1, so b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The closest points of segments p1-q1 and p2-q2 (either may be a single point).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a < 1e-12f && e < 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a < 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                // Parallel segments have no single closest pair, so s starts at 0 and the steps
                // below settle t, then s if t had to be clamped.
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it falls outside 0 to 1 it is pinned to that end
                // and s is solved again for it; clamping t alone would leave c1 matched to a point
                // off the segment. For (0,0,0)-(4,0,0) and (1,1,0)-(3,1,0), s = 0 gives t = −0.5,
                // pinned to 0, then s = 4 / 16 = 0.25 and c1 = (1,0,0).
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>Two unit vectors that, with <paramref name="n"/>, make an orthonormal basis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // n must be unit length. Crossing with X only when n leans little towards it, and with Y
        // otherwise, keeps the product well away from zero length, so Normalize is well defined.
        t1 = MathF.Abs(n.X) < 0.57735f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        t1 = Vector3.Normalize(t1);
        // Already unit length, because n and t1 are unit and perpendicular.
        t2 = Vector3.Cross(n, t1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 AnyPerpendicular(Vector3 n)
    {
        Tangents(n, out var t1, out _);
        return t1;
    }

    /// <summary>
    /// Compares signed values, not sizes: (−5, 1, 2) gives 2.
    /// </summary>
    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    public static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>
    /// An axis other than 0 or 1 reads Z, with no range check.
    /// </summary>
    public static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>
    /// Bounds are inclusive, so boxes that only touch overlap; a gap on one axis is enough to
    /// reject.
    /// </summary>
    public static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X &&
        minA.Y <= maxB.Y && maxA.Y >= minB.Y &&
        minA.Z <= maxB.Z && maxA.Z >= minB.Z;
}
