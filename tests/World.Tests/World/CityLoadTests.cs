/*
 * Loads the city and inspects the renderers and named groups it produced, without playing the game
 * beyond a few frames. The first test bounds the number of renderers and materials and checks that
 * colour and glow sit on the vertices. The second reads the wall patterns packed into Vector4
 * values and the simpler forms of trees. The last ties the interior and garage objects to the
 * values in CityLayout. Each test starts its own GameRun, and the load figures go to the test
 * output.
 */
using System.Diagnostics;
using System.Numerics;
using Korvastad.Engine.Rendering;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.World.Tests.World;

public sealed class CityLoadTests(ITestOutputHelper output)
{
    [Fact]
    public void The_city_loads_as_a_few_hundred_combined_renderers_with_each_surfaces_look_on_its_vertices()
    {
        // Times the making of the run and the load together; the figure is reported only and no
        // limit is set on it.
        var watch = Stopwatch.StartNew();
        using var run = new GameRun();
        run.Load(GameScenes.City);
        double loadMs = watch.Elapsed.TotalMilliseconds;
        run.RunSeconds(0.1);

        // The world's own renderers: the car, the people and the interface come on top of these.
        var renderers = new List<MeshRenderer>();
        foreach (var group in new[] { CityWorld.CityRootName, CityLayout.InteriorName, CityLayout.GarageRoomName })
        {
            run.Find(group).GetComponentsInChildren(renderers, includeInactive: true);
        }

        int triangles = 0;
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Mesh);
            Assert.NotNull(r.SharedMaterial);
            Assert.True(r.Mesh.Vertices.Length <= GeometryBatch.MaxVertices, $"{r.Mesh.Name} has more vertices than a 16-bit index reaches");
            triangles += r.Mesh.TriangleCount;
        }

        // Counts distinct material objects, not names, so a copy made for one building would raise
        // the number.
        int materials = renderers.Select(r => r.SharedMaterial).Distinct().Count();
        Assert.InRange(renderers.Count, 50, 3000);
        Assert.True(materials <= Enum.GetValues<Surface>().Length, $"{materials} materials for {Enum.GetValues<Surface>().Length} surfaces");

        // Opaque surfaces share one plain material and carry their colour and glow on the vertices; the water
        // stays a see-through mesh of its own.
        var tinted = renderers.Where(r => r.SharedMaterial!.Name == nameof(Surface.Tinted)).ToList();
        // The list was picked by name, and equal names do not prove one shared object, so identity
        // is checked as well.
        Assert.All(tinted, r => Assert.Same(tinted[0].SharedMaterial, r.SharedMaterial));
        Assert.All(tinted, r => Assert.NotNull(r.Mesh!.Tints));
        // Whatever is not tinted must have a reason to be drawn apart: it is see-through, or it is
        // the one shared basin mesh.
        Assert.All(renderers.Except(tinted), r => Assert.True(r.SharedMaterial!.Transparent || r.Mesh == GeometryBatch.BasinMesh, $"{r.Mesh!.Name} is drawn on its own"));
        var (windowColour, windowGlow, _) = CityMaterials.Look(Surface.WindowLit);
        // Zip pairs tint and glow by index, so both must match on the same vertex, not merely
        // somewhere in the mesh.
        Assert.Contains(tinted, r => r.Mesh!.Tints!.Zip(r.Mesh.Glows!).Any(v => v.First == windowColour && v.Second == windowGlow));
        Assert.Contains(renderers, r => r.SharedMaterial!.Transparent && r.SharedMaterial.Name == nameof(Surface.Water));

        output.WriteLine($"objects {run.Scene.Objects.Count}, renderers {renderers.Count}, materials {materials}, triangles {triangles}, " +
            $"colliders {CityLayout.Colliders.Count}, walkable polygons {CityLayout.WalkablePolygons.Count}, lanes {CityLayout.Lanes.Lanes.Count}, " +
            $"links {CityLayout.Lanes.Links.Count}, crossings {CityLayout.Lanes.Crossings.Count}, teleport places {CityLayout.TeleportPlaces.Count}, " +
            $"load {loadMs:F0} ms (the plan is worked out once per process)");
    }

    [Fact]
    public void Walls_carry_their_windows_and_doors_as_a_painted_pattern_and_trees_have_simpler_far_forms()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var renderers = new List<MeshRenderer>();
        run.Find(CityWorld.CityRootName).GetComponentsInChildren(renderers, includeInactive: true);

        // Every building's walls: windows on many floors, a door on the street side, a share of them lit.
        var patterns = renderers.Where(r => r.Mesh!.Patterns != null).SelectMany(r => r.Mesh!.Patterns!).Where(p => p != Vector4.Zero).ToList();
        Assert.NotEmpty(patterns);
        // X packs two values: the floor count times FloorsUnit, plus a remainder. Dividing and
        // rounding down gives the floors, so this asks for a wall of at least ten.
        Assert.Contains(patterns, p => p.X > 0f && MathF.Floor(p.X / FacadePattern.FloorsUnit) >= 10f);
        Assert.Contains(patterns, p => p.Z > 0f);
        // Only the fraction of W is tested here, as the whole part holds a separate seed: 5.4
        // gives 0.4, which is in range.
        Assert.All(patterns, p => Assert.InRange(p.W - MathF.Floor(p.W), 0.2f, 0.7f));
        // The remainder of the packed X must stay below FloorsUnit, or it would spill into the
        // floor count.
        Assert.All(patterns.Where(p => p.X > 0f), p => Assert.InRange(p.X % FacadePattern.FloorsUnit, 3.4f, 9f));

        // Trees and lamps: each chunk's simpler forms have fewer triangles than the full one, the farthest the fewest.
        var trees = renderers.Where(r => r.Lods != null).ToList();
        Assert.NotEmpty(trees);
        Assert.All(trees, r =>
        {
            var lods = r.Lods!;
            Assert.True(lods[0].Mesh!.TriangleCount < r.Mesh!.TriangleCount, r.Mesh.Name);
            // Strictly fewer, so a single simpler form is not enough: first and last would be the
            // same one and the check would fail.
            Assert.True(lods[^1].Mesh!.TriangleCount < lods[0].Mesh!.TriangleCount, r.Mesh.Name);
            Assert.True(lods[^1].Distance > lods[0].Distance);
        });
    }

    [Fact]
    public void The_groups_later_work_finds_by_name_stand_where_the_layout_says()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.1);

        var interior = run.Find(CityLayout.InteriorName);
        var lights = run.Find(CityLayout.InteriorLightsName);
        // Parentage matters as well as the name: switching or moving the interior must carry its
        // lights along.
        Assert.Same(interior.Transform, lights.Transform.Parent);
        Assert.Equal(CityLayout.InteriorLightGroup, lights.Transform.Position);
        // Switched off at start: a new player stands in the city, far from the hall.
        Assert.False(lights.ActiveSelf);
        // The group is inactive, so the search has to include inactive objects to find its
        // renderer.
        Assert.NotNull(lights.GetComponentInChildren<MeshRenderer>(includeInactive: true));

        var turntable = run.Find(CityLayout.GarageTurntableName);
        Assert.Same(run.Find(CityLayout.GarageRoomName).Transform, turntable.Transform.Parent);
        // Uses the centre of the drawn shape, which shows where the turntable is seen whatever its
        // mesh's own origin.
        var (centre, _) = turntable.GetComponent<MeshRenderer>()!.WorldBoundingSphere();
        Assert.True(Vector3.Distance(CityLayout.GarageStand, centre) < CityLayout.TurntableHeight, "the turntable is not under the stand");
        // The scale is the full size, so the radius is doubled across X and Z: a radius of 3 would
        // give 6.
        Assert.Equal(new Vector3(CityLayout.TurntableRadius * 2f, CityLayout.TurntableHeight, CityLayout.TurntableRadius * 2f), turntable.Transform.LossyScale);

        // Renderers keep their objects at the world origin: their meshes are already in world space.
        var renderers = new List<MeshRenderer>();
        interior.GetComponentsInChildren(renderers, includeInactive: true);
        // A moved object would shift its mesh a second time, since the vertices already hold world
        // positions.
        Assert.All(renderers, r => Assert.Equal(Vector3.Zero, r.Transform.Position));
        Assert.All(renderers, r => Assert.Equal(CityLayout.LayerInterior, r.GameObject.Layer));

        Assert.Equal(CityLayout.CityAmbient, run.Scene.AmbientLight.X);
        Assert.Equal(CityLayout.SkyColor, run.Find("Main Camera").GetComponent<Camera>()!.Background);
    }
}
