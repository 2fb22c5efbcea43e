/*
 * Runs the city for 20 seconds with its life switched on, then compares three views of the crowd:
 * the traffic manager's count, the layout's target and the active human walkers found in the
 * scene. Each walker found must also stand on the navigation mesh.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Traffic;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.World.Tests.Life;

public sealed class CityLifeTests(ITestOutputHelper output)
{
    [Fact]
    public void The_city_fills_with_pedestrians_on_the_walkways_and_counts_each_one()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(20);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        var walkers = new List<AICharacterControl>();
        run.Scene.FindComponents(walkers);
        int live = 0;
        int walking = 0;
        var mesh = run.Scene.GetSystem<NavMesh>();
        foreach (var walker in walkers)
        {
            // An inactive walker is skipped, as is one whose DestroySceneObject is missing or not
            // marked human, so live holds only what the manager should have counted.
            if (!walker.GameObject.ActiveInHierarchy || walker.GetComponent<DestroySceneObject>() is not { human: true })
            {
                continue;
            }

            live++;
            if (walker.character!.GroundSpeed > 0.5f)
            {
                walking++;
            }

            Assert.True(mesh.SamplePosition(walker.Transform.Position, 1f, NavMesh.AllAreas, out _), $"{walker.Name} at {walker.Transform.Position} is off the walkways");
        }

        output.WriteLine($"{live} pedestrians, {walking} walking, count {manager.PedestrianCount}");
        Assert.Equal(CityLayout.PedestrianCount, manager.PedestrianCount);
        Assert.Equal(manager.PedestrianCount, live);
        // The division is whole-number: with 40 live the limit is 13, so 14 must walk.
        Assert.True(walking > live / 3, $"only {walking} of {live} walk");
    }
}
