/*
 * Finds where two shapes meet, along which normal and how deep. Collide clears the caller's buffer
 * and picks a routine by shape kind; Overlap takes the same path with no margin and keeps only the
 * answer. Two boxes go through BoxBox, which compares candidate axes and hands the winner to
 * FaceContact or EdgeContact, while pairs with a round shape come down to sphere tests. Each call
 * overwrites the buffer, so its points must be used or copied before the next one. An empty buffer
 * means that no contact was found within the margin.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The contact points found between two shapes: a position midway between the surfaces, a normal pointing
/// from the first shape to the second and a separation (negative while they overlap). Points closer than the
/// margin but not yet touching are kept too, so fast bodies are stopped before they pass through.
/// </summary>
internal sealed class ContactBuffer
{
    /// <summary>
    /// Fits the fullest case, a face against a face: four corners, plus at most one more for each
    /// of the four cuts of a convex outline.
    /// </summary>
    public const int Capacity = 8;

    public readonly Vector3[] Positions = new Vector3[Capacity];
    public readonly Vector3[] Normals = new Vector3[Capacity];
    public readonly float[] Separations = new float[Capacity];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>
    /// A point that arrives when the buffer is full is dropped silently, so the earliest eight
    /// stay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Vector3 position, Vector3 normal, float separation)
    {
        if (Count < Capacity)
        {
            Positions[Count] = position;
            Normals[Count] = normal;
            Separations[Count] = separation;
            Count++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FlipNormals()
    {
        for (int i = 0; i < Count; i++)
        {
            Normals[i] = -Normals[i];
        }
    }

    /// <summary>
    /// An empty buffer gives float.MaxValue, which reads as far apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float MinSeparation()
    {
        float min = float.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            min = MathF.Min(min, Separations[i]);
        }

        return min;
    }

    /// <summary>Keeps at most four points that span the patch: the deepest, the farthest from it, then the widest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReduceToFour()
    {
        if (Count <= 4)
        {
            return;
        }

        // At least five points are present from here on, so each of the four picks has a candidate
        // left to choose.
        Span<int> keep = stackalloc int[4];
        int deepest = 0;
        for (int i = 1; i < Count; i++)
        {
            if (Separations[i] < Separations[deepest])
            {
                deepest = i;
            }
        }

        keep[0] = deepest;
        keep[1] = Farthest(Positions[deepest], deepest, -1);
        var a = Positions[keep[0]];
        var b = Positions[keep[1]];
        var n = Normals[deepest];
        int third = -1;
        float bestArea = float.MinValue;
        for (int i = 0; i < Count; i++)
        {
            if (i == keep[0] || i == keep[1])
            {
                continue;
            }

            // Twice the signed area of the triangle a, b, point as seen along the normal; the sign
            // tells the side of the line a-b. With a at the origin, b = (2, 0, 0), the point (1,
            // 1, 0) and normal Z, it is 2.
            float area = Vector3.Dot(Vector3.Cross(b - a, Positions[i] - a), n);
            if (MathF.Abs(area) > bestArea)
            {
                bestArea = MathF.Abs(area);
                third = i;
            }
        }

        keep[2] = third;
        // When the points lie on one line the sign is 0, so each area below is 0 as well. That
        // still beats float.MinValue, and the first unused point becomes the fourth.
        float thirdSign = MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, Positions[third] - a), n));
        int fourth = -1;
        bestArea = float.MinValue;
        for (int i = 0; i < Count; i++)
        {
            if (i == keep[0] || i == keep[1] || i == keep[2])
            {
                continue;
            }

            // The best fourth point lies on the other side of the first two from the third.
            float area = -thirdSign * Vector3.Dot(Vector3.Cross(b - a, Positions[i] - a), n);
            // If the points left all lie on the third's side, their areas here are negative and
            // the one nearest the line a-b wins.
            if (area > bestArea)
            {
                bestArea = area;
                fourth = i;
            }
        }

        keep[3] = fourth;
        // The picks go through copies because a kept index may itself lie in the first four slots.
        // With picks 5, 2, 0, 1, writing point 5 to slot 0 directly would destroy point 0 before
        // its turn.
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector3> nn = stackalloc Vector3[4];
        Span<float> s = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            p[i] = Positions[keep[i]];
            nn[i] = Normals[keep[i]];
            s[i] = Separations[keep[i]];
        }

        for (int i = 0; i < 4; i++)
        {
            Positions[i] = p[i];
            Normals[i] = nn[i];
            Separations[i] = s[i];
        }

        Count = 4;
    }

    /// <summary>
    /// Distances start from -1, so even a point at the same place as the given one can be picked,
    /// and the result differs from skip. Pass -1 as skip2 to leave out one point only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Farthest(Vector3 from, int skip, int skip2)
    {
        int best = skip == 0 ? 1 : 0;
        float bestDistance = -1f;
        for (int i = 0; i < Count; i++)
        {
            if (i == skip || i == skip2)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(Positions[i], from);
            if (d > bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }
}

/// <summary>Contact points between pairs of shapes: boxes by separating axes with face clipping, round shapes by segments.</summary>
internal static class Narrowphase
{
    /// <summary>Fills <paramref name="contacts"/> with points whose separation is at most <paramref name="margin"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Collide(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        // The routines below may return without adding anything, so points of an earlier pair must
        // be gone first.
        contacts.Clear();
        if (a.IsBox && b.IsBox)
        {
            BoxBox(a, b, margin, contacts);
        }
        else if (a.IsBox)
        {
            BoxRound(a, b, margin, contacts);
        }
        else if (b.IsBox)
        {
            // BoxRound's normals point from the box to the round shape. Here the box is the second
            // shape, so they are turned to keep the rule of first to second.
            BoxRound(b, a, margin, contacts);
            contacts.FlipNormals();
        }
        else
        {
            RoundRound(a, b, margin, contacts);
        }
    }

    /// <summary>True when the two shapes overlap (what a trigger volume asks).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(in WorldShape a, in WorldShape b, ContactBuffer scratch)
    {
        // With a margin of 0, surfaces that just touch still count as overlapping. What scratch
        // held before is lost.
        Collide(a, b, 0f, scratch);
        return scratch.Count > 0 && scratch.MinSeparation() <= 0f;
    }

    /// <summary>Spheres and capsules: the closest points of their segments, two points when capsules lie side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RoundRound(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        var da = a.P1 - a.P0;
        var db = b.P1 - b.P0;
        float la = da.Length();
        float lb = db.Length();
        // 0.0025 is 0.05 squared, the sine of an angle of about 3 degrees. The length tests come
        // first so that a segment shrunk to a point is never divided by its length.
        if (la > 1e-4f && lb > 1e-4f && Vector3.Cross(da / la, db / lb).LengthSquared() < 0.0025f)
        {
            // Nearly parallel: take the two ends of the stretch where the segments face each other.
            var dir = da / la;
            float t0 = Vector3.Dot(b.P0 - a.P0, dir);
            float t1 = Vector3.Dot(b.P1 - a.P0, dir);
            // The part of a's segment that b covers, measured from a.P0. Since b may run the other
            // way, its ends are sorted: with la = 2, t0 = 1.5 and t1 = -0.5 the stretch runs from
            // 0 to 1.5.
            float lo = MathF.Max(0f, MathF.Min(t0, t1));
            float hi = MathF.Min(la, MathF.Max(t0, t1));
            // Capsules lying end to end share no stretch worth two points, so they fall through to
            // the single closest pair.
            if (hi - lo > 1e-3f)
            {
                AddSpherePair(a.P0 + (dir * lo), a.Radius, Geometry.ClosestOnSegment(b.P0, b.P1, a.P0 + (dir * lo)), b.Radius, margin, a, b, contacts);
                AddSpherePair(a.P0 + (dir * hi), a.Radius, Geometry.ClosestOnSegment(b.P0, b.P1, a.P0 + (dir * hi)), b.Radius, margin, a, b, contacts);
                return;
            }
        }

        Geometry.ClosestBetweenSegments(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        AddSpherePair(ca, a.Radius, cb, b.Radius, margin, a, b, contacts);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSpherePair(Vector3 ca, float ra, Vector3 cb, float rb, float margin, in WorldShape a, in WorldShape b, ContactBuffer contacts)
    {
        var d = cb - ca;
        float dist = d.Length();
        // Centres 0.9 apart with radii of 0.5 each give -0.1, an overlap of 0.1.
        float separation = dist - ra - rb;
        if (separation > margin)
        {
            return;
        }

        Vector3 normal;
        if (dist > 1e-6f)
        {
            normal = d / dist;
        }
        else
        {
            // Centres on top of each other: push apart across the segments, or upwards if there is no better guess.
            var across = Vector3.Cross(a.P1 - a.P0, b.P1 - b.P0);
            // The cross product vanishes when the segments are parallel or one of them is a point,
            // so it cannot be normalized. A direction across a's segment then serves, or straight
            // up if that has no length either.
            if (across.LengthSquared() < 1e-8f)
            {
                across = a.P1 - a.P0;
                across = across.LengthSquared() > 1e-8f ? Geometry.AnyPerpendicular(Vector3.Normalize(across)) : Vector3.UnitY;
            }

            normal = Vector3.Normalize(across);
        }

        // The two surface points along the normal. With centres at 0 and 0.9 and radii of 0.5 they
        // are 0.5 and 0.4, and the contact goes to 0.45.
        var onA = ca + (normal * ra);
        var onB = cb - (normal * rb);
        contacts.Add((onA + onB) * 0.5f, normal, separation);
    }

    /// <summary>
    /// A box against a sphere or capsule: the ends of the segment and its point closest to the box each
    /// act as a sphere, which keeps a lying capsule steady on two points.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxRound(in WorldShape box, in WorldShape round, float margin, ContactBuffer contacts)
    {
        // In the box's own space it is centred on the origin and lined up with the axes, so its
        // closest point to anything is a plain clamp.
        var l0 = box.ToLocal(round.P0);
        var l1 = box.ToLocal(round.P1);
        SphereInBox(box, l0, round.Radius, margin, contacts);
        // Both ends in one place means a sphere, for which the first test has said everything;
        // going on would file the same contact again.
        if (Vector3.DistanceSquared(l0, l1) < 1e-8f)
        {
            return;
        }

        SphereInBox(box, l1, round.Radius, margin, contacts);

        // Alternate between the closest point of the box and of the segment; for convex shapes this settles fast.
        var s = Geometry.ClosestOnSegment(l0, l1, Vector3.Zero);
        // The search starts at the segment point nearest the box's centre. It finds the contact
        // the ends miss, as when a capsule lies across a narrow box with both ends hanging free.
        for (int i = 0; i < 6; i++)
        {
            var q = Vector3.Clamp(s, -box.HalfExtents, box.HalfExtents);
            var next = Geometry.ClosestOnSegment(l0, l1, q);
            if (Vector3.DistanceSquared(next, s) < 1e-10f)
            {
                break;
            }

            s = next;
        }

        float length = Vector3.Distance(l0, l1);
        // A middle point close to an end would only repeat that end's contact. On a segment of 1 m
        // it must be more than 0.1 m from both; on short ones 0.02 m is the least.
        float tolerance = MathF.Max(0.1f * length, 0.02f);
        if (Vector3.Distance(s, l0) > tolerance && Vector3.Distance(s, l1) > tolerance)
        {
            SphereInBox(box, s, round.Radius, margin, contacts);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SphereInBox(in WorldShape box, Vector3 local, float radius, float margin, ContactBuffer contacts)
    {
        var h = box.HalfExtents;
        // The clamp leaves a point inside the box unchanged, so a distance of nearly zero below
        // means the centre is inside or on the surface, and gives no direction for a normal.
        var q = Vector3.Clamp(local, -h, h);
        var d = local - q;
        float dist2 = d.LengthSquared();
        Vector3 localNormal;
        float separation;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            separation = dist - radius;
            if (separation > margin)
            {
                return;
            }

            localNormal = d / dist;
        }
        else
        {
            // The centre is inside: leave through the nearest face.
            var room = h - Vector3.Abs(local);
            // The axis with the least room to its face wins. For half extents of 1 and a centre at
            // (0, 0.8, 0) the room is (1, 0.2, 1), so it leaves through the Y face; a coordinate
            // of exactly 0 takes the positive side.
            int axis = room.X < room.Y ? (room.X < room.Z ? 0 : 2) : (room.Y < room.Z ? 1 : 2);
            float sign = Geometry.Component(local, axis) >= 0f ? 1f : -1f;
            localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            // The sphere must travel the room left and then its whole radius to come free: 0.2 of
            // room and a radius of 0.5 give -0.7.
            separation = -Geometry.Component(room, axis) - radius;
            q = local;
            if (axis == 0)
            {
                q.X = sign * h.X;
            }
            else if (axis == 1)
            {
                q.Y = sign * h.Y;
            }
            else
            {
                q.Z = sign * h.Z;
            }
        }

        var normal = box.DirectionToWorld(localNormal);
        var onBox = box.ToWorld(q);
        // The sphere's point deepest along the normal. The contact is filed halfway between it and
        // the box's surface.
        var onSphere = box.ToWorld(local) - (normal * radius);
        contacts.Add((onBox + onSphere) * 0.5f, normal, separation);
    }

    /// <summary>Two boxes: the separating axis with the least overlap, then a face clipped against a face or two edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxBox(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        // On each tested axis the separation is the distance between centres less how far both
        // boxes reach along it. One axis with more than the margin is enough to return with no
        // contacts; otherwise the largest separation, meaning the least overlap, marks the best
        // axis.
        var d = b.Center - a.Center;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[(i * 3) + j] = v;
                // Rows are a's axes and columns b's. The small addition makes the reach of the
                // boxes slightly too large, so rounding leans towards contact and not towards a
                // false gap.
                absR[(i * 3) + j] = MathF.Abs(v) + 1e-6f;
            }
        }

        float bestFaceA = float.MinValue;
        int faceA = 0;
        for (int i = 0; i < 3; i++)
        {
            float rb = (b.HalfExtents.X * absR[i * 3]) + (b.HalfExtents.Y * absR[(i * 3) + 1]) + (b.HalfExtents.Z * absR[(i * 3) + 2]);
            // Two lined-up boxes with half extents of 1 and centres 1.9 apart on this axis give
            // 1.9 - 1 - 1 = -0.1.
            float sep = MathF.Abs(Vector3.Dot(d, a.Axis(i))) - a.Half(i) - rb;
            if (sep > margin)
            {
                return;
            }

            if (sep > bestFaceA)
            {
                bestFaceA = sep;
                faceA = i;
            }
        }

        float bestFaceB = float.MinValue;
        int faceB = 0;
        for (int j = 0; j < 3; j++)
        {
            // Reads the table down a column, since a's axes are now the ones projected onto an
            // axis of b.
            float ra = (a.HalfExtents.X * absR[j]) + (a.HalfExtents.Y * absR[3 + j]) + (a.HalfExtents.Z * absR[6 + j]);
            float sep = MathF.Abs(Vector3.Dot(d, b.Axis(j))) - ra - b.Half(j);
            if (sep > margin)
            {
                return;
            }

            if (sep > bestFaceB)
            {
                bestFaceB = sep;
                faceB = j;
            }
        }

        float bestEdge = float.MinValue;
        int edgeA = -1;
        int edgeB = -1;
        var edgeAxis = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len2 = axis.LengthSquared();
                // Nearly parallel edges have no usable cross product, and scaling it up would
                // magnify rounding. If this holds for all nine pairs, edgeA stays -1 and a face is
                // used.
                if (len2 < 1e-6f)
                {
                    continue;
                }

                // Unit length makes this separation a distance, which can be compared with the
                // margin and with the face results.
                axis /= MathF.Sqrt(len2);
                float ra = (a.HalfExtents.X * MathF.Abs(Vector3.Dot(a.AxisX, axis))) + (a.HalfExtents.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis))) +
                           (a.HalfExtents.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis)));
                float rb = (b.HalfExtents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis))) + (b.HalfExtents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis))) +
                           (b.HalfExtents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis)));
                float sep = MathF.Abs(Vector3.Dot(d, axis)) - ra - rb;
                if (sep > margin)
                {
                    return;
                }

                if (sep > bestEdge)
                {
                    bestEdge = sep;
                    edgeA = i;
                    edgeB = j;
                    edgeAxis = axis;
                }
            }
        }

        // Faces give steadier patches than edges, and the first box's face steadier frames from step to
        // step, so the alternative must be clearly better to win (for gaps as well as for overlaps).
        bool useB = Clearly(bestFaceB, bestFaceA);
        float bestFace = useB ? bestFaceB : bestFaceA;
        if (edgeA >= 0 && Clearly(bestEdge, bestFace))
        {
            EdgeContact(a, b, edgeA, edgeB, edgeAxis, d, bestEdge, contacts);
            return;
        }

        if (useB)
        {
            // With b as the reference the direction between centres is reversed and the normals
            // come out from b to a, so they are flipped afterwards.
            FaceContact(b, a, faceB, -d, margin, contacts);
            contacts.FlipNormals();
        }
        else
        {
            FaceContact(a, b, faceA, d, margin, contacts);
        }
    }

    /// <summary>
    /// The absolute value keeps the threshold above the current value for gaps and overlaps alike:
    /// against -0.1 a candidate must exceed -0.09, against 0.1 it must exceed 0.11.
    /// </summary>
    private static bool Clearly(float candidate, float current) => candidate > current + 0.005f + (0.05f * MathF.Abs(current));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EdgeContact(in WorldShape a, in WorldShape b, int i, int j, Vector3 axis, Vector3 d, float separation, ContactBuffer contacts)
    {
        // A cross product may point either way, so it is turned to run from a to b, as contact
        // normals must.
        if (Vector3.Dot(axis, d) < 0f)
        {
            axis = -axis;
        }

        // The edge of each box that leads towards the other box.
        var centerA = a.Center;
        var centerB = b.Center;
        for (int k = 0; k < 3; k++)
        {
            // The box's own edge direction is left out, so the centre ends up in the middle of an
            // edge. The other two axes pick which of the four parallel edges: along the normal for
            // a, against it for b.
            if (k != i)
            {
                var ak = a.Axis(k);
                centerA += ak * (Vector3.Dot(ak, axis) >= 0f ? a.Half(k) : -a.Half(k));
            }

            if (k != j)
            {
                var bk = b.Axis(k);
                centerB += bk * (Vector3.Dot(bk, axis) >= 0f ? -b.Half(k) : b.Half(k));
            }
        }

        var ea = a.Axis(i) * a.Half(i);
        var eb = b.Axis(j) * b.Half(j);
        // The closest points give only the position. Depth and normal stay those of the axis test,
        // so all three belong to the same axis.
        Geometry.ClosestBetweenSegments(centerA - ea, centerA + ea, centerB - eb, centerB + eb, out var pa, out var pb);
        contacts.Add((pa + pb) * 0.5f, axis, separation);
    }

    /// <summary>The incident face of <paramref name="inc"/> clipped by the sides of the reference face of <paramref name="reference"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FaceContact(in WorldShape reference, in WorldShape inc, int axis, Vector3 d, float margin, ContactBuffer contacts)
    {
        // An axis stands for two opposite faces; this takes the one that looks towards the other
        // box.
        var n = reference.Axis(axis);
        if (Vector3.Dot(n, d) < 0f)
        {
            n = -n;
        }

        var faceCenter = reference.Center + (n * reference.Half(axis));
        // The remaining two axes, wrapping round: axis 2 gives 0 and 1.
        int u = (axis + 1) % 3;
        int v = (axis + 2) % 3;
        var uAxis = reference.Axis(u);
        var vAxis = reference.Axis(v);
        float uHalf = reference.Half(u);
        float vHalf = reference.Half(v);

        // The incident face is the one of the other box that faces most against the reference normal.
        int incAxis = 0;
        float best = -1f;
        for (int k = 0; k < 3; k++)
        {
            float dot = MathF.Abs(Vector3.Dot(inc.Axis(k), n));
            if (dot > best)
            {
                best = dot;
                incAxis = k;
            }
        }

        var incNormal = inc.Axis(incAxis);
        // Turned to look back at the reference face, so that the near side of the other box is
        // clipped and not its far side.
        if (Vector3.Dot(incNormal, n) > 0f)
        {
            incNormal = -incNormal;
        }

        var incCenter = inc.Center + (incNormal * inc.Half(incAxis));
        var iu = inc.Axis((incAxis + 1) % 3) * inc.Half((incAxis + 1) % 3);
        var iv = inc.Axis((incAxis + 2) % 3) * inc.Half((incAxis + 2) % 3);

        Span<Vector3> polygon = stackalloc Vector3[16];
        Span<Vector3> scratch = stackalloc Vector3[16];
        // The corners must follow the outline in order, because Clip treats neighbours in the list
        // as joined by an edge.
        polygon[0] = incCenter + iu + iv;
        polygon[1] = incCenter - iu + iv;
        polygon[2] = incCenter - iu - iv;
        polygon[3] = incCenter + iu - iv;
        int count = 4;
        // Each pair of cuts keeps a strip: with the face centre at 3 along u and a half width of
        // 1, the first keeps u ≤ 4 and the second -u ≤ -2. The two buffers swap roles at each cut,
        // and an even number of cuts leaves the result in polygon.
        count = Clip(polygon, count, scratch, uAxis, Vector3.Dot(uAxis, faceCenter) + uHalf);
        count = Clip(scratch, count, polygon, -uAxis, -Vector3.Dot(uAxis, faceCenter) + uHalf);
        count = Clip(polygon, count, scratch, vAxis, Vector3.Dot(vAxis, faceCenter) + vHalf);
        count = Clip(scratch, count, polygon, -vAxis, -Vector3.Dot(vAxis, faceCenter) + vHalf);

        for (int k = 0; k < count; k++)
        {
            var p = polygon[k];
            // Height above the reference face, negative below it. On a tilted box some corners may
            // rise past the margin and are dropped, which can leave fewer than four contacts.
            float separation = Vector3.Dot(p - faceCenter, n);
            if (separation <= margin)
            {
                // The corner lies on the other box's face, so going back half its separation puts
                // the contact midway between the two surfaces.
                contacts.Add(p - (n * (separation * 0.5f)), n, separation);
            }
        }

        // Clipping can leave up to eight points, while a Manifold has room for four. The other
        // routines add three at the most and need no reduction.
        contacts.ReduceToFour();
    }

    /// <summary>Keeps the part of a polygon where <c>dot(plane, p) ≤ offset</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 plane, float offset)
    {
        int written = 0;
        // The cuts before may have removed the whole polygon, and input[count - 1] would then be
        // out of range.
        if (count == 0)
        {
            return 0;
        }

        // Starting from the last corner includes the edge that closes the outline. Input and
        // output must be different buffers, as corners are written while others are still to be
        // read.
        var previous = input[count - 1];
        float previousDistance = Vector3.Dot(plane, previous) - offset;
        for (int i = 0; i < count; i++)
        {
            var current = input[i];
            float distance = Vector3.Dot(plane, current) - offset;
            if ((previousDistance <= 0f) != (distance <= 0f) && written < output.Length)
            {
                // One distance is above zero and the other is not, so the divisor cannot be zero.
                // From -1 to 3 gives t = -1 / -4 = 0.25, a quarter of the way along the edge.
                float t = previousDistance / (previousDistance - distance);
                output[written++] = previous + ((current - previous) * t);
            }

            // The crossing is written before the corner it leads to, which keeps the output in
            // outline order for the next cut. A corner exactly on the plane is kept.
            if (distance <= 0f && written < output.Length)
            {
                output[written++] = current;
            }

            previous = current;
            previousDistance = distance;
        }

        return written;
    }
}
