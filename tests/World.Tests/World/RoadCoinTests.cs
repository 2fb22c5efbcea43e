/*
 * Sends cars over the coins lying in the road lanes and checks who collects them. One test moves
 * the player's car across each coin in turn; the other lets the traffic run for three minutes and
 * expects coins and money untouched. Both let the city run for two seconds before LaneCoins lists
 * the coins. The balances are static members of Garage_controller, so they are compared with an
 * earlier reading and not with a fixed number.
 */
using System.Numerics;
using Korvastad.Engine.Physics;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.World;

namespace Korvastad.World.Tests.World;

/// <summary>Coins in the lanes: the player's car takes them, the traffic driving over them does not.</summary>
public sealed class RoadCoinTests
{
    [Fact]
    public void The_players_car_driving_its_lane_takes_the_coins_in_it()
    {
        using var city = new EconomyCity();
        city.Run.RunSeconds(2);
        var coins = LaneCoins(city);
        Assert.NotEmpty(coins);
        var car = city.Run.Get<Rigidbody>(CityActors.CarName);
        // Adding both balances lets a rise in either one count as a collected coin.
        int before = Garage_controller.moneys + Garage_controller.gold_parts;
        foreach (var spawn in coins)
        {
            var at = spawn.Transform.Position;
            bool alongX = IsOnEastWestRoad(at);
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var start = new Vector3(at.X, CityLayout.CarHeightOnRoad, at.Z) - (along * 8f);
            car.Position = start;
            car.Rotation = Korvastad.Engine.Core.MathX.LookRotation(along);
            // At 60 frames a second, 97 frames at speed 10 cover about 16 m, from 8 m before the
            // coin to 8 m past it. The velocity is set again before each frame so that the
            // previous step cannot slow the pass.
            for (int frame = 0; frame <= 96; frame++)
            {
                car.Velocity = along * 10f;
                city.Run.RunFrames(1);
            }

            Assert.False(Present(spawn.this_money), $"the coin at {at} is still there; the car passed at {car.Position}");
        }

        Assert.True(Garage_controller.moneys + Garage_controller.gold_parts > before);
    }

    [Fact]
    public void The_traffic_driving_over_the_lane_coins_leaves_them_for_the_player()
    {
        using var city = new EconomyCity(life: true);
        city.Run.RunSeconds(2);
        var coins = LaneCoins(city);
        Assert.NotEmpty(coins);
        var held = new List<Korvastad.Engine.Core.GameObject>();
        foreach (var spawn in coins)
        {
            // Holds the coin object itself, so a later coin at the same spawn point could not
            // stand in for it. LaneCoins has already dropped points without a coin, so this_money
            // is not null.
            held.Add(spawn.this_money!);
        }

        int money = Garage_controller.moneys;
        city.Run.RunSeconds(180);
        for (int i = 0; i < coins.Count; i++)
        {
            Assert.True(Present(held[i]), $"the coin at {coins[i].Transform.Position} was taken");
        }

        Assert.Equal(money, Garage_controller.moneys);
    }

    /// <summary>The road spawn points with a coin lying there now.</summary>
    private static List<MoneySpawnPoint> LaneCoins(EconomyCity city)
    {
        var spawns = new List<MoneySpawnPoint>();
        city.Run.Scene.FindComponents(spawns);
        // Road spawn points are told apart by height alone, within 0.01 of a coin's height above
        // the road.
        spawns.RemoveAll(s => MathF.Abs(s.Transform.Position.Y - (CityLayout.GroundHeight + CityLayout.CoinHeight)) > 0.01f ||
            !Present(s.this_money));
        return spawns;
    }

    /// <summary>A coin lies there: a collected one is put away by its spawn point until the next.</summary>
    private static bool Present(Korvastad.Engine.Core.GameObject? coin) => coin != null && !coin.IsDestroyed && coin.ActiveSelf;

    /// <summary>
    /// Only Z is compared, so a coin inside a junction counts as east-west and is approached along
    /// X.
    /// </summary>
    private static bool IsOnEastWestRoad(Vector3 p)
    {
        foreach (float z in CityLayout.EastWestRoads)
        {
            if (MathF.Abs(p.Z - z) < CityLayout.HalfRoad)
            {
                return true;
            }
        }

        return false;
    }
}
