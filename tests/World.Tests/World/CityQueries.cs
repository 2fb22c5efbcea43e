using System.Numerics;
using Korvastad.Scenes.City;

namespace Korvastad.World.Tests.World;

/// <summary>Questions the world tests ask of the city's layout data: what lies under a point, what a body standing there hits.</summary>
internal static class CityQueries
{
    private const float GridCell = 16f;

    private static readonly Lazy<Dictionary<(int, int), List<int>>> ColliderGrid = new(() =>
    {
        var grid = new Dictionary<(int, int), List<int>>();
        var boxes = CityLayout.Colliders;
        for (int i = 0; i < boxes.Count; i++)
        {
            float r = new Vector2(boxes[i].Size.X, boxes[i].Size.Z).Length() / 2f;
            var c = boxes[i].Center;
            for (int x = Cell(c.X - r); x <= Cell(c.X + r); x++)
            {
                for (int z = Cell(c.Z - r); z <= Cell(c.Z + r); z++)
                {
                    if (!grid.TryGetValue((x, z), out var list))
                    {
                        grid[(x, z)] = list = [];
                    }

                    list.Add(i);
                }
            }
        }

        return grid;
    });

    public static bool OnRoad(Vector3 p)
    {
        foreach (var road in CityLayout.RoadAreas)
        {
            if (road.Contains(p.X, p.Z))
            {
                return true;
            }
        }

        return false;
    }

    public static List<NavPolygon> PolygonsUnder(Vector3 p)
    {
        var found = new List<NavPolygon>();
        foreach (var polygon in CityLayout.WalkablePolygons)
        {
            if (polygon.ContainsXZ(p.X, p.Z))
            {
                found.Add(polygon);
            }
        }

        return found;
    }

    /// <summary>The walkable polygon under a point whose surface lies the given height below it (within 5 cm), if any.</summary>
    public static NavPolygon? WalkableUnder(Vector3 p, float heightAbove)
    {
        foreach (var polygon in PolygonsUnder(p))
        {
            if (MathF.Abs(p.Y - heightAbove - polygon.HeightAt(p.X, p.Z)) < 0.05f)
            {
                return polygon;
            }
        }

        return null;
    }

    /// <summary>
    /// The first collider a body standing on <paramref name="ground"/> would overlap: points round a vertical
    /// column of the given radius, from just above the ground to <paramref name="height"/>.
    /// </summary>
    public static ColliderBox? FirstHit(Vector3 ground, float radius, float height)
    {
        foreach (var box in CollidersNear(ground, radius))
        {
            for (float h = 0.2f; h <= height; h += 0.35f)
            {
                for (int k = 0; k <= 8; k++)
                {
                    var offset = k == 8 ? Vector3.Zero : new Vector3(MathF.Cos(k * MathF.PI / 4f) * radius, 0f, MathF.Sin(k * MathF.PI / 4f) * radius);
                    if (box.Contains(ground + offset + new Vector3(0f, h, 0f)))
                    {
                        return box;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Colliders whose footprint may come within <paramref name="radius"/> of a point on the ground.</summary>
    public static IEnumerable<ColliderBox> CollidersNear(Vector3 p, float radius)
    {
        var seen = new HashSet<int>();
        for (int x = Cell(p.X - radius); x <= Cell(p.X + radius); x++)
        {
            for (int z = Cell(p.Z - radius); z <= Cell(p.Z + radius); z++)
            {
                if (!ColliderGrid.Value.TryGetValue((x, z), out var list))
                {
                    continue;
                }

                foreach (int i in list)
                {
                    var box = CityLayout.Colliders[i];
                    float reach = (new Vector2(box.Size.X, box.Size.Z).Length() / 2f) + radius;
                    if (seen.Add(i) && Vector2.DistanceSquared(new Vector2(box.Center.X, box.Center.Z), new Vector2(p.X, p.Z)) <= reach * reach)
                    {
                        yield return box;
                    }
                }
            }
        }
    }

    public static bool Inside(TriggerBox trigger, Vector3 ground, float radius, float height)
    {
        var grown = new TriggerBox(trigger.Center, trigger.Size + new Vector3(radius * 2f, 0f, radius * 2f));
        for (float h = 0.2f; h <= height; h += 0.35f)
        {
            if (grown.Contains(ground + new Vector3(0f, h, 0f)))
            {
                return true;
            }
        }

        return false;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / GridCell);

    public static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Z - b.Z) < 1e-3f;

    /// <summary>Distance on the ground plane from a point to a segment.</summary>
    public static float DistanceToSegmentXZ(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }
}
