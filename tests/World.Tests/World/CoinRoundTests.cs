using System.Numerics;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Xunit.Abstractions;

namespace Korvastad.World.Tests.World;

public sealed class CoinRoundTests(ITestOutputHelper output)
{
    /// <summary>About the pace of a new player who walks the car park and then drives calmly round the streets.</summary>
    private const float RoundSpeed = 9f;

    private const double RoundSeconds = 600;

    [Fact]
    public void A_ten_minute_round_of_the_streets_pays_for_the_first_set_of_wheels()
    {
        using var city = new EconomyCity();

        // The round is about the coins: the traffic, which pays nothing, stays in its garage to keep the run short.
        var spawners = new List<Korvastad.Engine.Traffic.TrafficSpawner>();
        city.Run.Scene.FindComponents(spawners);
        foreach (var spawner in spawners)
        {
            spawner.Enabled = false;
        }

        var route = Route();
        int startMoney = Garage_controller.moneys;
        int startGold = Garage_controller.gold_parts;
        var at = CityLayout.PlayerDefault.Position;
        int next = 0;
        int frames = (int)(RoundSeconds * 60);
        for (int frame = 0; frame < frames; frame++)
        {
            var target = route[next];
            var step = target - at;
            float stepLength = RoundSpeed / 60f;
            if (step.Length() <= stepLength)
            {
                at = target;
                next = (next + 1) % route.Count;
            }
            else
            {
                at += Vector3.Normalize(step) * stepLength;
            }

            city.PutPlayer(at);
            city.Run.RunFrames(1);
        }

        int earned = Garage_controller.moneys - startMoney;
        output.WriteLine($"{route.Count} street spawn points; ten minutes at {RoundSpeed} m/s earned {earned} money and {Garage_controller.gold_parts - startGold} gold parts");
        Assert.True(earned >= CityGarage.CostWheel2, $"a ten-minute round earned {earned}, less than the first wheel set's {CityGarage.CostWheel2}");
    }

    /// <summary>The street coins in the order of a round: always on to the nearest one not yet on the way, from where a new player stands.</summary>
    private static List<Vector3> Route()
    {
        var left = new List<Vector3>();
        foreach (var point in CityLayout.MoneySpawnPoints)
        {
            if (point.Y > CityLayout.InteriorHeightLimit)
            {
                left.Add(point with { Y = CityLayout.PavementHeight });
            }
        }

        var route = new List<Vector3>();
        var from = CityLayout.PlayerDefault.Position;
        while (left.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < left.Count; i++)
            {
                if (Vector3.DistanceSquared(from, left[i]) < Vector3.DistanceSquared(from, left[best]))
                {
                    best = i;
                }
            }

            from = left[best];
            route.Add(from);
            left.RemoveAt(best);
        }

        return route;
    }
}
