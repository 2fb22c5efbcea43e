using System.Numerics;
using Korvastad.Engine.Physics;

namespace Korvastad.Scenes.City;

/// <summary>
/// What a car's tyres meet in the city: asphalt on the roads, the kerb at a platform's edge, paving on
/// pavements and squares, grass on the lawns (slow and loose: it drags harder the faster it is crossed) and
/// the smooth floor of the hall and the garage. The ground and the platforms are single colliders with many
/// surfaces on top, so a wheel's contact point says which one it is on.
/// </summary>
internal static class CitySurfaces
{
    /// <summary>How far in from a platform's edge its kerb stone reaches, in metres.</summary>
    public const float KerbWidth = 0.5f;

    // Contacts of bodies keep the colliders' plain friction (0.6) and bounce (none); only tyres read the rest.
    public static readonly PhysicsMaterial Asphalt = new("asphalt") { TyreGrip = 1f, RollingResistance = 0.015f };

    public static readonly PhysicsMaterial Kerb = new("kerb") { TyreGrip = 0.85f, RollingResistance = 0.03f, RollingResistancePerSpeed = 0.002f };

    public static readonly PhysicsMaterial Paving = new("paving") { TyreGrip = 0.95f, RollingResistance = 0.02f };

    public static readonly PhysicsMaterial Grass = new("grass") { TyreGrip = 0.6f, RollingResistance = 0.06f, RollingResistancePerSpeed = 0.01f };

    public static readonly PhysicsMaterial HallFloor = new("hall floor") { TyreGrip = 0.8f, RollingResistance = 0.012f };

    private const float CellSize = 32f;

    private static readonly Lazy<Dictionary<(int X, int Z), RectXZ[]>> GrassCells = new(BuildGrassCells);

    /// <summary>The material a static collider of this kind is given (null: walls and props, which no wheel rolls on).</summary>
    public static PhysicsMaterial? ForKind(ColliderKind kind) => kind switch
    {
        ColliderKind.Ground => Asphalt,
        ColliderKind.Pavement => Paving,
        ColliderKind.Interior or ColliderKind.Garage => HallFloor,
        _ => null,
    };

    /// <summary>The city's answer to which surface a wheel touching <paramref name="collider"/> at <paramref name="point"/> is on.</summary>
    public static PhysicsMaterial? At(Collider collider, Vector3 point)
    {
        var material = collider.Material;
        if (material != Asphalt && material != Paving)
        {
            return material;
        }

        if (OnGrass(point.X, point.Z))
        {
            return Grass;
        }

        if (material == Paving && collider is BoxCollider box)
        {
            // Platforms are unturned slabs: the kerb is the band along their edges.
            var local = point - collider.Transform.Position - box.Center;
            var half = box.Size * 0.5f;
            float inside = MathF.Min(half.X - MathF.Abs(local.X), half.Z - MathF.Abs(local.Z));
            if (inside < KerbWidth)
            {
                return Kerb;
            }
        }

        return material;
    }

    public static bool OnGrass(float x, float z)
    {
        if (!GrassCells.Value.TryGetValue(Cell(x, z), out var lawns))
        {
            return false;
        }

        for (int i = 0; i < lawns.Length; i++)
        {
            if (lawns[i].Contains(x, z))
            {
                return true;
            }
        }

        return false;
    }

    private static (int X, int Z) Cell(float x, float z) => ((int)MathF.Floor(x / CellSize), (int)MathF.Floor(z / CellSize));

    private static Dictionary<(int X, int Z), RectXZ[]> BuildGrassCells()
    {
        var lists = new Dictionary<(int X, int Z), List<RectXZ>>();
        foreach (var lawn in CityPlan.Instance.GrassAreas)
        {
            var (minX, minZ) = Cell(lawn.MinX, lawn.MinZ);
            var (maxX, maxZ) = Cell(lawn.MaxX, lawn.MaxZ);
            for (int cx = minX; cx <= maxX; cx++)
            {
                for (int cz = minZ; cz <= maxZ; cz++)
                {
                    if (!lists.TryGetValue((cx, cz), out var list))
                    {
                        lists[(cx, cz)] = list = [];
                    }

                    list.Add(lawn);
                }
            }
        }

        var cells = new Dictionary<(int X, int Z), RectXZ[]>(lists.Count);
        foreach (var (cell, list) in lists)
        {
            cells[cell] = [.. list];
        }

        return cells;
    }
}
