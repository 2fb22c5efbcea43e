/*
 * Holds a box, sphere or capsule in world space, with the bounds, volume and inertia derived from
 * it. The Box, Sphere and Capsule factories work out the bounds once, so after a move the shape
 * must be built again rather than have its fields edited. StaticGrid files and filters colliders
 * by Min and Max alone. The local and world conversions depend on the three axes, which only Box
 * fills in.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// Box is zero, so a default WorldShape counts as a box of no size.
/// </summary>
internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape placed in the world for one step, with transform scale already applied. Spheres and
/// capsules are both kept as a segment with a radius (a sphere's segment is a point), so one set of
/// segment routines serves them.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>
    /// Left at zero for spheres and capsules, where ToLocal would return zero for any point.
    /// </summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>
    /// Centres of a capsule's end caps, not its tips; for a box both equal the centre.
    /// </summary>
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool IsBox => Kind == ShapeKind.Box;

    /// <summary>Radius of a sphere around the centre that holds the whole shape.</summary>
    public readonly float BoundingRadius => IsBox ? HalfExtents.Length() : (Vector3.Distance(P0, P1) * 0.5f) + Radius;

    /// <summary>
    /// Any index other than 0 or 1 gives the Z axis.
    /// </summary>
    public readonly Vector3 Axis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    public readonly float Half(int i) => Geometry.Component(HalfExtents, i);

    /// <summary>
    /// Expects a unit rotation, since ToLocal needs axes of length one. Negative half extents
    /// become zero, which leaves a flat box.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = Vector3.Max(halfExtents, Vector3.Zero),
        };
        var h = shape.HalfExtents;
        // Adds up how far each box axis reaches along each world axis. Half extents (2, 1, 1)
        // turned 45 degrees about Y reach 0.71 × 2 + 0.71 × 1 ≈ 2.12 along X and 1 along Y.
        var extent = (Vector3.Abs(shape.AxisX) * h.X) + (Vector3.Abs(shape.AxisY) * h.Y) + (Vector3.Abs(shape.AxisZ) * h.Z);
        shape.Min = center - extent;
        shape.Max = center + extent;
        shape.P0 = center;
        shape.P1 = center;
        return shape;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static WorldShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Max(radius, 0f);
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = Quaternion.Identity,
            Radius = radius,
            P0 = center,
            P1 = center,
            Min = center - r,
            Max = center + r,
        };
    }

    /// <summary>
    /// The tips lie one radius beyond p0 and p1: points (0, 0, 0) and (0, 2, 0) with radius 0.5
    /// give bounds from -0.5 to 2.5 in Y. The rotation is only stored; the two points alone place
    /// the capsule.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius, Quaternion rotation)
    {
        radius = MathF.Max(radius, 0f);
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            Rotation = rotation,
            Radius = radius,
            P0 = p0,
            P1 = p1,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    /// <summary>
    /// Dot products with unit, perpendicular axes undo the rotation without needing its inverse;
    /// ToWorld is the way back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>
    /// Leaves out the centre, because a direction turns with the box but does not move with it.
    /// </summary>
    public readonly Vector3 DirectionToWorld(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>
    /// The 8 comes from multiplying three half sizes. A capsule is a cylinder plus two half
    /// spheres: radius 0.5 with points 2 apart gives about 1.57 + 0.52 = 2.09.
    /// </summary>
    public readonly float Volume => Kind switch
    {
        ShapeKind.Box => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        _ => (MathF.PI * Radius * Radius * Vector3.Distance(P0, P1)) + (4f / 3f * MathF.PI * Radius * Radius * Radius),
    };

    /// <summary>The inertia tensor about the shape's centre, in world axes, for a given mass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly Mat3 Inertia(float mass)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // The formula takes full sizes. Mass 12 with half extents (1, 2, 3) gives sides 2,
                // 4 and 6, so 16 + 36 = 52 about X, 40 about Y and 20 about Z.
                var s = HalfExtents * 2f;
                var local = Mat3.Diagonal(new Vector3(
                    mass / 12f * ((s.Y * s.Y) + (s.Z * s.Z)),
                    mass / 12f * ((s.X * s.X) + (s.Z * s.Z)),
                    mass / 12f * ((s.X * s.X) + (s.Y * s.Y))));
                return local.Rotated(Mat3.FromRotation(Rotation));
            }

            case ShapeKind.Sphere:
                // A solid sphere resists turning equally about every axis, so no rotation is
                // needed.
                return Mat3.Diagonal(new Vector3(0.4f * mass * Radius * Radius));
            default:
            {
                // A cylinder as long as the whole capsule is close enough for how the body turns.
                float length = Vector3.Distance(P0, P1) + (2f * Radius);
                // With mass 12, radius 0.5 and points 2 apart, the length is 3, so along is 1.5
                // and across is 9.75.
                float along = 0.5f * mass * Radius * Radius;
                float across = mass / 12f * ((3f * Radius * Radius) + (length * length));
                var axis = P1 - P0;
                // Normalizing a segment of no length would give NaN, so it is treated as the
                // sphere it amounts to.
                if (axis.LengthSquared() < 1e-12f)
                {
                    return Mat3.Diagonal(new Vector3(0.4f * mass * Radius * Radius));
                }

                axis = Vector3.Normalize(axis);

                // across·I + (along − across)·a·aᵀ
                float k = along - across;
                // Gives along about the capsule's axis and across about any line at right angles
                // to it. For an upright capsule k only reaches M22, which becomes along, while M11
                // and M33 stay at across.
                return new Mat3
                {
                    M11 = across + (k * axis.X * axis.X), M12 = k * axis.X * axis.Y, M13 = k * axis.X * axis.Z,
                    M21 = k * axis.Y * axis.X, M22 = across + (k * axis.Y * axis.Y), M23 = k * axis.Y * axis.Z,
                    M31 = k * axis.Z * axis.X, M32 = k * axis.Z * axis.Y, M33 = across + (k * axis.Z * axis.Z),
                };
            }
        }
    }
}
