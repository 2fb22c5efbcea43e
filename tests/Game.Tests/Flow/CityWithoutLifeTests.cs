using Korvastad.Engine.Traffic;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

/// <summary>
/// City tests that do not ask for life run without pedestrians, talking pairs or traffic, and the rest of
/// the city is the one the game builds; a test that asks for life gets them all.
/// </summary>
public sealed class CityWithoutLifeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_city_run_has_people_and_traffic_only_when_it_asks_for_life(bool life)
    {
        using var run = new GameRun(life: life);
        run.Load(GameScenes.City);
        run.RunSeconds(3);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        var walkers = new List<AICharacterControl>();
        run.Scene.FindComponents(walkers);
        int walking = walkers.Count(w => w.GameObject.ActiveInHierarchy);
        var talks = new List<AICharacters_talk>();
        run.Scene.FindComponents(talks);
        int talking = talks.Count(t => t.GameObject.ActiveInHierarchy);

        if (life)
        {
            Assert.NotEmpty(manager.Cars);
            Assert.True(manager.PedestrianCount > 0, "no pedestrian came out in 3 s");
            Assert.True(walking > manager.PedestrianCount, $"{walking} walking: the talking pairs did not start");
        }
        else
        {
            Assert.Empty(manager.Cars);
            Assert.Equal(0, manager.PedestrianCount);
            Assert.Equal(0, walking);
            Assert.Equal(0, talking);
        }

        // Everything that is not life is built either way: the player, the car and the garage.
        Assert.NotNull(run.Scene.Find(CityActors.CarName));
        Assert.NotNull(run.Scene.Find(CityActors.ManName));
        Assert.NotNull(run.Scene.Find(CityGarage.ControllerName));
    }
}
