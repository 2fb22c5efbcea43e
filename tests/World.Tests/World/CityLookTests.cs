using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.World.Tests.World;

public sealed class CityLookTests
{
    [Fact]
    public void Buildings_differ_in_height_colour_window_shape_and_roof_and_the_shopping_streets_have_shop_fronts()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var renderers = new List<MeshRenderer>();
        run.Find(CityWorld.CityRootName).GetComponentsInChildren(renderers, includeInactive: true);

        var walls = new List<(Vector4 Pattern, Color Tint)>();
        foreach (var mesh in renderers.Select(r => r.Mesh!).Where(m => m.Patterns != null && m.Tints != null))
        {
            for (int i = 0; i < mesh.Patterns!.Length; i++)
            {
                if (mesh.Patterns[i].X > 0f)
                {
                    walls.Add((mesh.Patterns[i], mesh.Tints![i]));
                }
            }
        }

        // The seed's lowest two bits are the window shape, the next one a shop front on the ground floor.
        static int Seed(Vector4 p) => (int)MathF.Floor(p.W);
        var shapes = walls.Select(w => Seed(w.Pattern) & 3).Distinct().Count();
        var floors = walls.Select(w => (int)MathF.Floor(w.Pattern.X / FacadePattern.FloorsUnit)).Distinct().Count();
        var colours = walls.Select(w => w.Tint).Distinct().Count();
        Assert.Equal(4, shapes);
        Assert.True(floors >= 8, $"only {floors} different floor counts");
        Assert.True(colours >= 6, $"only {colours} wall colours");

        // Shop fronts only on street faces (those with the door), and plenty of them, but not on every street.
        var shops = walls.Where(w => (Seed(w.Pattern) & 4) != 0).ToList();
        Assert.True(shops.Count >= 20, $"only {shops.Count} shop fronts");
        Assert.All(shops, w => Assert.True(w.Pattern.Z > 0f, "a shop front on a wall without a door"));
        Assert.Contains(walls, w => w.Pattern.Z > 0f && (Seed(w.Pattern) & 4) == 0);

        // Roofs: flat ones with a wall round them in the façade's colour, and pitched tiles on low houses.
        var (tile, _, _) = CityMaterials.Look(Surface.RoofTile);
        Assert.Contains(renderers, r => r.Mesh!.Tints != null && r.Mesh.Tints.Contains(tile));
    }

    /// <summary>
    /// Nothing drawn inside the hall lets the sky through: from points all over its floor, at a player's and a
    /// camera's heights, and in and just behind every wall where the camera can be pushed, every ray meets a
    /// surface that faces it (surfaces seen from behind are not drawn, so a ray that only meets those sees the sky).
    /// </summary>
    [Fact]
    public void The_hall_is_closed_all_round_seen_from_anywhere_on_its_floor()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var renderers = new List<MeshRenderer>();
        run.Find(CityLayout.InteriorName).GetComponentsInChildren(renderers, includeInactive: true);
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)>();
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh!;
            var world = renderer.Transform.World;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i];
                triangles.Add((
                    Vector3.Transform(mesh.Vertices[a], world),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], world),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], world),
                    Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[a], world))));
            }
        }

        var hall = CityLayout.InteriorHall;
        var origins = new List<Vector3>();
        foreach (float height in new[] { 0.3f, 1.7f, 3.5f, 5.5f })
        {
            for (float x = hall.MinX + 0.15f; x <= hall.MaxX - 0.15f; x += 2.5f)
            {
                for (float z = hall.MinZ + 0.15f; z <= hall.MaxZ - 0.15f; z += 2.5f)
                {
                    origins.Add(new Vector3(x, CityLayout.InteriorFloorHeight + height, z));
                }
            }
        }

        // A camera squeezed between the player and a wall can end up in the wall or just behind it.
        foreach (float beyond in new[] { 0.2f, 1f })
        {
            for (float x = hall.MinX; x <= hall.MaxX; x += 5f)
            {
                origins.Add(new Vector3(x, CityLayout.InteriorFloorHeight + 1.7f, hall.MinZ - beyond));
                origins.Add(new Vector3(x, CityLayout.InteriorFloorHeight + 1.7f, hall.MaxZ + beyond));
            }

            for (float z = hall.MinZ; z <= hall.MaxZ; z += 5f)
            {
                origins.Add(new Vector3(hall.MinX - beyond, CityLayout.InteriorFloorHeight + 1.7f, z));
                origins.Add(new Vector3(hall.MaxX + beyond, CityLayout.InteriorFloorHeight + 1.7f, z));
            }
        }

        var directions = new List<Vector3>();
        const int Count = 160;
        for (int i = 0; i < Count; i++)
        {
            // Evenly spread over the upper half and the horizon: the floor is under the rest.
            float y = i / (float)Count;
            float r = MathF.Sqrt(1f - (y * y));
            float angle = i * 2.399963f;
            directions.Add(new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle)));
        }

        var open = new List<string>();
        foreach (var origin in origins)
        {
            foreach (var direction in directions)
            {
                if (!MeetsFacingSurface(triangles, origin, direction))
                {
                    open.Add($"{origin} towards {direction}");
                }
            }
        }

        Assert.True(open.Count == 0, $"{open.Count} rays see out of the hall, first: {string.Join("; ", open.Take(3))}");
    }

    private static bool MeetsFacingSurface(List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)> triangles, Vector3 origin, Vector3 direction)
    {
        foreach (var (a, b, c, n) in triangles)
        {
            if (Vector3.Dot(n, direction) >= 0f)
            {
                continue;
            }

            // Möller–Trumbore: the ray meets the triangle ahead of its origin.
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }

            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f)
            {
                continue;
            }

            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) / det;
            if (v < 0f || u + v > 1f)
            {
                continue;
            }

            if (Vector3.Dot(e2, q) / det > 0f)
            {
                return true;
            }
        }

        return false;
    }
}
