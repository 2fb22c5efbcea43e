/*
 * Loads the city scene, runs it for a tenth of a second and then inspects it: the mesh of each
 * renderer found must fit the vertex limit, and the renderer count must stay in a range. Sizes and
 * load times go to the test output with no assertion on them.
 */
using System.Diagnostics;
using Korvastad.Engine;
using Korvastad.Game.Tests.Harness;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.World;

public sealed class CityLoadTests(ITestOutputHelper output)
{
    [Fact]
    public void The_city_loads_and_draws_with_few_renderers()
    {
        var watch = Stopwatch.StartNew();
        using var run = new GameRun();
        run.Load(GameScenes.City);
        double loadMs = watch.Elapsed.TotalMilliseconds;
        run.RunSeconds(0.1);

        var renderers = new List<MeshRenderer>();
        run.Scene.FindComponents(renderers);
        int triangles = 0;
        foreach (var r in renderers)
        {
            triangles += r.Mesh!.TriangleCount;
            Assert.True(r.Mesh.Vertices.Length <= GeometryBatch.MaxVertices, r.Mesh.Name);
        }

        output.WriteLine($"objects {run.Scene.Objects.Count}, renderers {renderers.Count}, triangles {triangles}, " +
            $"colliders {CityLayout.Colliders.Count}, walkable polygons {CityLayout.WalkablePolygons.Count}, " +
            $"lanes {CityLayout.Lanes.Lanes.Count}, links {CityLayout.Lanes.Links.Count}, teleport places {CityLayout.TeleportPlaces.Count}, first load {loadMs:F0} ms");
        watch.Restart();
        // The first run is still alive during this load, as both are disposed at the end of the
        // method.
        using var again = new GameRun();
        again.Load(GameScenes.City);
        output.WriteLine($"second load {watch.Elapsed.TotalMilliseconds:F0} ms");

        // InRange includes both ends, so 50 and 3000 renderers pass while 49 and 3001 fail.
        Assert.InRange(renderers.Count, 50, 3000);
        Assert.NotNull(run.Scene.Find(CityLayout.InteriorLightsName));
        Assert.NotNull(run.Scene.Find(CityLayout.GarageTurntableName));
    }
}
